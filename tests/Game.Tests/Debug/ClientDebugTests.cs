/*
 * Drives the on-screen debug tools that ClientDebug switches (ShowLog, DebugSetting and WFPS)
 * through a headless host, with simulated pointer input, and reads the result from the components'
 * Enabled flags and the recorded text draw commands. DebugHost does the shared set-up: it fixes
 * the build kind and the debug switch, lets ClientDebug take its starting state and runs a first
 * frame. Input takes effect when the host steps, so the tests step after a press or release before
 * they look at anything. The resize test builds its own host, because it also needs a window
 * binding and a client configuration.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

public class ClientDebugTests
{
    private sealed class DebugHost : IDisposable
    {
        /// <summary>
        /// The order matters: the build flag is set before the component exists, and IsEnableDebug
        /// is replaced before SetDebugActive runs, so the starting state is worked out from the
        /// values of the test case.
        /// </summary>
        public DebugHost(bool enableDebug, bool debugBuild = false)
        {
            Host = new HeadlessHost(1f / 60f, screenSize: new System.Numerics.Vector2(1080f, 1920f));
            Host.Engine.IsDebugBuild = debugBuild;
            Client = new GameObject("GameRoot").AddComponent<ClientDebug>();
            Client.IsEnableDebug = () => enableDebug;
            Client.SetDebugActive(Client.DebugDisplayState);
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public ClientDebug Client { get; }

        public bool[] Enabled => new[] { Client.GetComponent<ShowLog>()!.Enabled, Client.GetComponent<DebugSetting>()!.Enabled, Client.GetComponent<WFPS>()!.Enabled };

        /// <summary>
        /// A lazy query: it is run again whenever it is enumerated, so it shows the draw commands
        /// held at that moment and not those of an earlier frame.
        /// </summary>
        public IEnumerable<string> Texts => Host.Graphics.Commands.Where(c => c.Kind == "text").Select(c => c.Text!);

        /// <summary>A left click at a GUI point (y down) with the right button held or not.</summary>
        public void Click(float x, float guiY, bool rightHeld = false)
        {
            // Pointer input has y pointing up while GUI points have y pointing down, so the value
            // is mirrored in the 1920 high screen: guiY 900 becomes 1020.
            var y = 1920f - guiY;
            Host.Input.PointerMove(x, y);
            if (rightHeld)
            {
                // The right button goes down before the left and comes up after it, so it is
                // already held in the frame that sees the left press.
                Host.Input.PointerDown(x, y, 1);
            }

            Host.Input.PointerDown(x, y);
            // Press and release get a frame of their own; without this step both would fall into
            // the same frame.
            Host.Step();
            Host.Input.PointerUp(x, y);
            Host.Step();
            if (rightHeld)
            {
                Host.Input.PointerUp(x, y, 1);
                Host.Step();
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            ProcessState.EndServices();
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_tools_start_on_only_in_a_development_build_with_the_debug_switch_on(bool enableDebug, bool debugBuild, bool on)
    {
        using var h = new DebugHost(enableDebug, debugBuild);

        Assert.Equal(new[] { on, on, on }, h.Enabled);
    }

    [Fact]
    public void With_the_debug_switch_off_nothing_can_turn_the_tools_on()
    {
        using var h = new DebugHost(enableDebug: false);

        h.Client.SetDebugActive(true);
        // The times handed in run from 1.0 to 2.0 in steps of 0.1, the same count of right-held
        // clicks that shows the tools when the switch is on.
        for (var i = 0; i < 11; i++)
        {
            h.Client.ContinueClick(2, true, 1f + i * 0.1f);
        }

        Assert.Equal(new[] { false, false, false }, h.Enabled);
    }

    [Fact]
    public void Eleven_right_held_clicks_show_the_tools_and_one_touch_clicks_do_not()
    {
        using var h = new DebugHost(enableDebug: true);
        // The plain clicks come first, at the same point and in the same number, so the held right
        // button is the one thing that differs in the second round.
        for (var i = 0; i < 11; i++)
        {
            h.Click(500f, 900f);
        }

        Assert.Equal(new[] { false, false, false }, h.Enabled);

        for (var i = 0; i < 11; i++)
        {
            h.Click(500f, 900f, rightHeld: true);
        }

        Assert.Equal(new[] { true, true, true }, h.Enabled);
        // Draws one more frame with the tools on before the texts are read.
        h.Host.Step();
        Assert.Contains("OpenSetting", h.Texts);
        Assert.Contains("ShowLog", h.Texts);
        Assert.Contains(h.Texts, t => t.StartsWith("FPS:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_open_button_opens_the_window_with_its_labels_as_they_stand()
    {
        using var h = new DebugHost(enableDebug: true, debugBuild: true);

        // The open button sits left of the console's button at the top right; the game never sees the press.
        var x = 1080f - 2 * ShowLog.ButtonWidth - 5 + 10f;
        // With y pointing up, 1910 is ten pixels below the top edge of the 1920 high screen.
        h.Host.Input.PointerMove(x, 1910f);
        h.Host.Input.PointerDown(x, 1910f);
        h.Host.Step();
        // The press must be taken by the GUI: game code asking Input in this frame sees neither a
        // new press nor a held button. The release is checked in the same way below.
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButton(0));
        h.Host.Input.PointerUp(x, 1910f);
        h.Host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        h.Host.Step();

        Assert.Contains("CloseSetting", h.Texts);
        Assert.Contains(h.Texts, t => t.StartsWith("DebugSetting ", StringComparison.Ordinal));
        Assert.Contains("开始主心跳", h.Texts);
        Assert.Contains("X2", h.Texts);
    }

    /// <summary>
    /// 540x960 is the picture's own size, 360x640 and 720x1280 keep its 9:16 shape, and 900x700
    /// breaks it.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    public void After_the_window_is_resized_the_tools_stay_on_the_picture_they_draw_on(int width, int height)
    {
        // ClientConfigSource is static, so the value found here is put back in the finally block;
        // otherwise a failed assertion would leave this configuration to later tests.
        var previousConfig = EngineSDKManager.ClientConfigSource;
        using var host = new HeadlessHost(1f / 60f, screenSize: new System.Numerics.Vector2(540f, 960f));
        try
        {
            host.Engine.IsDebugBuild = true;
            var window = new Tarnwick.Platform.Screen.WindowScreen(540, 960);
            using var bound = new Tarnwick.Game.Tests.Core.HostBinding<Tarnwick.Platform.Screen.IScreenPlatform>(window);
            EngineSDKManager.ClientConfigSource = () => new ClientConfig { DatumResolution = new System.Numerics.Vector2(540f, 960f) };
            EngineSDKManager.Instance!.Init();
            // The resize comes after Init, which has by then worked with a 540x960 window, and
            // before the debug tools are created.
            window.Resize(width, height);
            var client = new GameObject("GameRoot").AddComponent<ClientDebug>();
            client.IsEnableDebug = () => true;
            client.SetDebugActive(true);
            host.Step();

            // The open button sits where it does in a window of the picture's own size: left of the console's.
            var x = 540f - 200f - 5f + 10f;
            host.Input.PointerMove(x, 950f);
            host.Input.PointerDown(x, 950f);
            host.Step();
            host.Input.PointerUp(x, 950f);
            host.Step();
            host.Step();

            var texts = host.Graphics.Commands.Where(c => c.Kind == "text").ToList();
            Assert.Contains(texts, c => c.Text == "CloseSetting");
            // A text counts as outside by the X and Y of its rectangle, with 0 allowed and 540 or
            // 960 not; its width and height take no part.
            var outside = texts.Where(c => c.Rect.X < 0f || c.Rect.X >= 540f || c.Rect.Y < 0f || c.Rect.Y >= 960f).Select(c => c.Text).ToList();
            Assert.Empty(outside);
            var console = texts.Single(c => c.Text == "ShowLog");
            Assert.InRange(console.Rect.X, 440f, 540f);
            // The label reports the window's size, not the 540x960 picture, and the scale stays 1
            // for all four sizes.
            Assert.Contains(texts, c => c.Text == $"Resolution:{width}*{height} Scale:1");
        }
        finally
        {
            EngineSDKManager.ClientConfigSource = previousConfig;
        }
    }

    [Fact]
    public void Every_fixed_label_is_in_the_shipped_face()
    {
        var folder = Tarnwick.Engine.UI.UIFonts.FindFolder();
        Assert.NotNull(folder);
        var face = Tarnwick.Engine.UI.UIFont.ReadFontFile(Path.Combine(folder!, Tarnwick.Engine.UI.UIFonts.SimplifiedChineseFile));
        Assert.NotNull(face);
        var font = new Tarnwick.Engine.UI.UIFont("debug", face!);

        // Missing code points are turned back into characters so that a failing assertion names
        // the glyphs the font lacks.
        var missing = DebugFont.CodePoints().Where(c => !font.HasCharacter(c)).Select(char.ConvertFromUtf32).ToList();

        Assert.Empty(missing);
    }
}
