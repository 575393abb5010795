/*
 * Checks how KeyboardEdges turns one keyboard poll into input events, both on its own and inside
 * an engine frame. The table-driven test feeds it a scripted poll and compares the events as one
 * string, so their order counts as well as their number. The frame test registers a source that
 * queues a tap whenever it is polled, runs one frame and then reads the input state.
 */
using Raylib_cs;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Xunit;

namespace Tarnwick.Desktop.Tests.Window;

public class KeyboardEdgesTests
{
    /// <summary>One poll of a keyboard: the keys whose state changed and the presses queued during the poll.</summary>
    private sealed class Poll(KeyboardKey[] pressed, KeyboardKey[] released, KeyboardKey[] down, KeyboardKey[] queued) : IKeyboardReading
    {
        private int next;

        public bool IsPressed(KeyboardKey key) => pressed.Contains(key);

        public bool IsReleased(KeyboardKey key) => released.Contains(key);

        public bool IsDown(KeyboardKey key) => down.Contains(key);

        /// <summary>
        /// Gives the queued presses in order and then keeps giving Null, so a reader that drains
        /// until Null comes to an end. The position is kept here, so one instance can be drained
        /// only once.
        /// </summary>
        public KeyboardKey NextPress() => next < queued.Length ? queued[next++] : KeyboardKey.Null;
    }

    public static TheoryData<string, KeyboardKey[], KeyboardKey[], KeyboardKey[], KeyboardKey[], string> Polls => new()
    {
        // name, pressed, released, down, queued presses: the events handed on ("+" down, "-" up)
        { "tapped between two polls", [], [], [], [KeyboardKey.Escape], "+Escape -Escape" },
        { "went down this poll", [KeyboardKey.Escape], [], [KeyboardKey.Escape], [KeyboardKey.Escape], "+Escape" },
        { "held from before", [], [], [KeyboardKey.Escape], [], "" },
        { "let go this poll", [], [KeyboardKey.Escape], [], [], "-Escape" },
        { "tapped twice, down at the end", [KeyboardKey.A], [], [KeyboardKey.A], [KeyboardKey.A, KeyboardKey.A], "+A" },
        { "two keys tapped in order", [], [], [], [KeyboardKey.Enter, KeyboardKey.B], "+Enter -Enter +B -B" },
        { "a key the game does not read", [], [], [], [KeyboardKey.Kp5], "" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Every_press_of_a_poll_reaches_the_game_once(string name, KeyboardKey[] pressed, KeyboardKey[] released, KeyboardKey[] down, KeyboardKey[] queued, string expected)
    {
        var events = new List<InputEvent>();
        new KeyboardEdges(RaylibInputSource.KeyMap).Poll(new Poll(pressed, released, down, queued), events);

        var seen = string.Join(" ", events.Select(e => (e.Pressed ? "+" : "-") + e.Key));
        Assert.True(expected == seen, $"{name}: expected \"{expected}\", got \"{seen}\"");
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_in_the_next_frame()
    {
        var engine = new EngineCore(new EngineOptions());
        var source = new TappedOnce(KeyboardKey.Escape);
        engine.Input.AddSource(source);

        engine.RunFrame();

        // The press and the release arrive in the same poll, so Escape is no longer held after it,
        // yet the back key must still report down for this frame.
        Assert.True(engine.Input.BackKeyDown);
        Assert.False(engine.Input.GetKey(Key.Escape));
    }

    private sealed class TappedOnce(KeyboardKey key) : IInputSource
    {
        private readonly KeyboardEdges edges = new(RaylibInputSource.KeyMap);

        /// <summary>
        /// Needs a new Poll each time because a drained one has no presses left, while the same
        /// KeyboardEdges is used throughout.
        /// </summary>
        public void Poll(List<InputEvent> events) => edges.Poll(new Poll([], [], [], [key]), events);
    }
}
