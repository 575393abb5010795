/*
 * Checks the hook that lets a filter change a frame's input events before the snapshot is built
 * from them. Injectors queue events, host.Step gathers them from the sources and passes the list
 * to the filter, and Input shows what is left.
 */
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class InputFilterTests
{
    /// <summary>Takes out the back key; may be told to throw.</summary>
    private sealed class BackKeyFilter : IInputFilter
    {
        public bool Throw { get; set; }

        public int Seen { get; private set; }

        public void Filter(List<InputEvent> events)
        {
            // Counted before the throw and before the removal, so Seen is the number of events
            // that came in.
            Seen += events.Count;
            if (Throw)
            {
                throw new InvalidOperationException("filter failed");
            }

            events.RemoveAll(e => e.Kind == InputEventKind.Key && e.Key == Key.Escape);
        }
    }

    [Fact]
    public void A_filter_sees_every_source_before_the_snapshot_and_takes_events_out()
    {
        using var host = new HeadlessHost();
        var second = new InputInjector();
        host.Engine.Input.AddSource(second);
        var filter = new BackKeyFilter();
        host.Engine.Input.AddFilter(filter);

        host.Input.KeyDown(Key.Escape);
        second.PointerDown(10, 20);
        host.Step();

        // One event from the host's own injector and one from the added source reach the filter in
        // a single frame.
        Assert.Equal(2, filter.Seen);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.True(Input.GetMouseButtonDown(0));

        host.Engine.Input.RemoveFilter(filter);
        host.Input.KeyDown(Key.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void A_filter_that_throws_is_logged_and_the_frame_keeps_its_input()
    {
        using var host = new HeadlessHost();
        var logged = new List<LogType>();
        void OnMessage(string message, string stack, LogType type) => logged.Add(type);
        EngineLog.MessageReceived += OnMessage;
        try
        {
            // The filter throws before it removes anything, so the Enter key must still arrive.
            host.Engine.Input.AddFilter(new BackKeyFilter { Throw = true });
            host.Input.KeyDown(Key.Enter);
            host.Step();

            Assert.Contains(LogType.Exception, logged);
            Assert.True(Input.GetKeyDown(Key.Enter));
        }
        finally
        {
            // The event is static and would keep calling this handler after the test.
            EngineLog.MessageReceived -= OnMessage;
        }
    }
}
