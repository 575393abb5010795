/*
 * Tests the DebugSetting window by clicking its buttons, by setting its fields and calling its
 * send methods, and by reading the text it draws. The constructor opens the window with a
 * simulated click and asserts that it is open, so the tests start from the same visible state. The
 * GUI is redrawn by a host step, so a changed field shows in the draw commands after the next one.
 * The collection attribute keeps these tests from running beside others that use the log switches.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

/// <summary>The debug window's command panel and its switches, drawn over the headless host.</summary>
[Collection("log switches")]
public sealed class DebugPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f, screenSize: new System.Numerics.Vector2(1080f, 1920f));
    private readonly DebugSetting _setting;

    public DebugPanelTests()
    {
        EngineLog.EchoToConsole = false;
        _host.Engine.IsDebugBuild = true;
        var client = new GameObject("GameRoot").AddComponent<ClientDebug>();
        client.IsEnableDebug = () => true;
        client.SetDebugActive(true);
        _host.Step();
        _setting = client.GetComponent<DebugSetting>()!;
        var x = 1080f - 2 * ShowLog.ButtonWidth - 5 + 10f;
        _host.Input.PointerMove(x, 1910f);
        _host.Input.PointerDown(x, 1910f);
        _host.Step();
        _host.Input.PointerUp(x, 1910f);
        _host.Step();
        // Parks the pointer in the bottom left corner, away from the button just clicked, before
        // the frame that the tests read.
        _host.Input.PointerMove(5f, 5f);
        _host.Step();
        Assert.True(_setting.IsShowWindow);
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    private List<DrawCommand> Texts => _host.Graphics.Commands.Where(c => c.Kind == "text").ToList();

    /// <summary>
    /// Throws when the text is not drawn, so a click on a missing button fails the test at once; of
    /// several equal texts the first drawn is taken.
    /// </summary>
    private DrawCommand TextOf(string text) => Texts.First(c => c.Text == text);

    [Fact]
    public void The_grid_shows_the_seventeen_labels_in_order_in_three_rows_of_six()
    {
        var labels = DebugGmCommands.s_GMCommandNames;
        var cells = labels.Select(l => Texts.First(c => c.Text == l)).ToList();

        Assert.Equal(17, labels.Length);
        Assert.Equal("开GM权限", labels[0]);
        Assert.Equal("切特效", labels[16]);
        // Cells share a row when their Y is equal. Seventeen labels at six to a row give 6, 6 and
        // 5.
        var rows = cells.Select(c => c.Rect.Y).Distinct().ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { 6, 6, 5 }, rows.Select(y => cells.Count(c => c.Rect.Y == y)));
        // Pairs the first six cells with their right-hand neighbours, which gives five pairs, and
        // so checks the left to right order of the first row.
        Assert.True(cells.Take(6).Zip(cells.Skip(1).Take(5)).All(p => p.First.Rect.X < p.Second.Rect.X));
    }

    [Theory]
    [InlineData(1, "给物品", new[] { "id", "数量" })]
    [InlineData(11, "开启副本", new string[0])]
    [InlineData(7, "给积分", new[] { "类型", "数量" })]
    public void The_selected_entry_shows_its_parameter_fields(int index, string label, string[] fields)
    {
        _setting.SelectedGMCmd = index;
        _host.Step();

        // The grid's own row: the selected label, its fields and the first "Send".
        var rowY = TextOf("Send").Rect.Y;
        var row = Texts.Where(c => c.Rect.Y == rowY).ToList();
        Assert.Contains(row, c => c.Text == label);
        // Goes through the four known field labels and not just the expected ones, so a field
        // shown for the wrong command fails too: entry 7 must show "类型" and "数量" but neither "id"
        // nor "经验值".
        foreach (var field in new[] { "id", "数量", "类型", "经验值" })
        {
            Assert.Equal(fields.Contains(field), row.Any(c => c.Text == field));
        }
    }

    /// <summary>
    /// With sending not allowed the line is logged and stays in the field; with sending allowed the
    /// field is emptied. A local command is handled before the gate and also leaves its text in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(false, "givematter 1 2", "send gm release", "givematter 1 2")]
    [InlineData(true, "givematter 1 2", null, "")]
    [InlineData(true, "showwindow Nothing", null, "showwindow Nothing")]
    public void The_free_line_goes_through_the_local_commands_then_the_send_gate(bool allowed, string line, string? logged, string after)
    {
        _setting.IsSendAllowed = () => allowed;
        _setting.GMCmdName = line;
        using var log = new LineCapture();

        _setting.SendCommandLine();

        // When no log line is expected, the comparison uses a NUL character, which an ordinary
        // message does not end with, so Any gives false.
        Assert.Equal(logged != null, log.Lines.Any(l => l.Message.EndsWith(logged ?? "\u0000", StringComparison.Ordinal)));
        Assert.Equal(after, _setting.GMCmdName);
    }

    /// <summary>
    /// Entry 1 has a keyword that is not local and reaches the gate, which logs it when sending is
    /// not allowed. Entry 0 ends earlier with the empty-command error, so "send release" must not
    /// appear although sending is not allowed.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "send release", false)]
    [InlineData(true, 1, null, false)]
    [InlineData(false, 0, null, true)]
    public void The_grid_send_tries_the_keyword_locally_first(bool allowed, int index, string? logged, bool emptyNameError)
    {
        _setting.IsSendAllowed = () => allowed;
        _setting.SelectedGMCmd = index;
        _setting.GMCmdParams[0] = "5";
        using var log = new LineCapture();

        _setting.SendGridCommand();

        Assert.Equal(logged != null, log.Lines.Any(l => l.Message.EndsWith("send release", StringComparison.Ordinal)));
        Assert.Equal(emptyNameError, log.Errors.Any(e => e.Contains("command is nil or empty", StringComparison.Ordinal)));
        // Unlike the free line, the grid keeps its parameter after a send.
        Assert.Equal("5", _setting.GMCmdParams[0]);
    }

    /// <summary>A click on the button whose label is <paramref name="text"/>.</summary>
    private void Click(string text)
    {
        var r = TextOf(text).Rect;
        var x = r.X + 2f;
        // Draw rectangles and pointer input both have y pointing up, so the point needs no
        // mirroring; it lies two pixels in from the left edge at half height.
        var y = r.Y + r.Height / 2f;
        _host.Input.PointerMove(x, y);
        _host.Input.PointerDown(x, y);
        _host.Step();
        _host.Input.PointerUp(x, y);
        _host.Step();
        _host.Input.PointerMove(5f, 5f);
        _host.Step();
    }

    [Fact]
    public void The_effect_switch_stops_new_effects_and_lets_them_back()
    {
        var effects = ManagerMediator.EffectManager!;
        Click("显示特效");
        Assert.False(effects.IsShowEffect);
        // The button's label names what the next click does, so the old label must be gone once
        // effects are hidden.
        Assert.DoesNotContain(Texts, c => c.Text == "显示特效");

        Click("隐藏特效");
        Assert.True(effects.IsShowEffect);
    }

    [Fact]
    public void The_camp_battle_test_closes_the_window_and_reaches_the_kept_builder()
    {
        // Shows that there is no builder beforehand, so the single one found after the click was
        // made by it.
        Assert.Empty(GameObject.FindObjectsOfType<ZiYuanKuangBuilder>());
        Click("阵营战测试");

        Assert.False(_setting.IsShowWindow);
        Assert.Single(GameObject.FindObjectsOfType<ZiYuanKuangBuilder>());
        Assert.DoesNotContain(Texts, c => c.Text == "阵营战测试");
    }

    [Fact]
    public void Clearing_the_local_records_asks_first_and_can_be_called_off()
    {
        var cleared = 0;
        // Puts a counter in place of the real clearing, so the test can click through to the end
        // without deleting records.
        _setting.ClearLocalRecords = () => cleared++;
        Click("清空本地记录");
        Assert.Equal(0, cleared);
        // Calling it off must bring the first button back, which the second round then clicks
        // before it confirms.
        Click("取消");
        Assert.Contains(Texts, c => c.Text == "清空本地记录");
        Click("清空本地记录");
        Click("确定");

        Assert.Equal(1, cleared);
    }

    [Fact]
    public void The_system_information_is_framed_and_ends_with_the_address_line()
    {
        var lines = DebugSetting.SystemInfoText().Split('\n');

        Assert.Equal("", lines[0]);
        Assert.Equal(new string('=', 26) + "SystemInfo" + new string('=', 26), lines[1]);
        // The range leaves out two lines at each end, which have checks of their own. The closing
        // rule of 62 signs is as wide as the heading: 26 + 10 + 26.
        Assert.All(lines[2..^2], l => Assert.Contains("----------", l));
        Assert.StartsWith("ip: ", lines[^2]);
        Assert.Equal(new string('=', 62), lines[^1]);
    }
}
