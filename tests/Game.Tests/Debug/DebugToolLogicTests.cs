/*
 * Checks the logic behind the debug tools by feeding it made-up taps, frame times and log lines.
 * The gesture and the frame-rate meter receive time as an argument, so their results follow from
 * the numbers given and not from the clock. Each test builds its own object, so no count or scale
 * carries over between tests. The quick-key test is the one that starts a headless engine, because
 * it needs a live component and the global time scale.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

public class DebugToggleGestureTests
{
    /// <summary>Runs counted two-touch taps at the given real times; gives the times at which a tap toggled.</summary>
    private static List<float> Toggles(params float[] times)
    {
        // A fresh gesture for each call keeps runs apart: the ten taps of one call cannot arm the
        // gesture used by the next.
        var g = new DebugToggleGesture();
        var toggled = new List<float>();
        foreach (var t in times)
        {
            if (g.ContinueClick(2, true, t))
            {
                toggled.Add(t);
            }
        }

        return toggled;
    }

    private static float[] Taps(float start, int count, float step) => Enumerable.Range(0, count).Select(i => start + i * step).ToArray();

    [Fact]
    public void Ten_taps_within_four_seconds_arm_it_and_the_eleventh_toggles_however_late()
    {
        // The taps run from 1.0 to 3.7, inside the four-second window, so they arm the gesture
        // without toggling. The eleventh at 60 still toggles, which shows that the window no
        // longer applies once it is armed.
        Assert.Empty(Toggles(Taps(1f, 10, 0.3f)));
        Assert.Equal(new[] { 60f }, Toggles(Taps(1f, 10, 0.3f).Append(60f).ToArray()));
    }

    [Fact]
    public void A_tap_past_four_seconds_resets_and_the_next_tap_starts_a_new_window()
    {
        // Nine quick taps, one late (count 0), then eleven more from a new start.
        var times = Taps(1f, 9, 0.1f).Append(6f).Concat(Taps(7f, 11, 0.1f)).ToArray();

        // The tap at 6 comes five seconds after the first at 1, so it resets the count and is not
        // itself counted. The window then opens at 7.0, and the eleventh tap from there falls at
        // 8.0. Rounding absorbs float error in the computed times.
        Assert.Equal(new[] { 8f }, Toggles(times).Select(t => MathF.Round(t, 3)));
    }

    [Fact]
    public void The_toggle_tap_leaves_the_count_at_zero_so_a_second_toggle_needs_eleven_more_taps()
    {
        // The two runs are 1.0 to 2.0 and 3.0 to 4.0, and the eleventh tap of each toggles.
        var times = Taps(1f, 11, 0.1f).Concat(Taps(3f, 11, 0.1f)).ToArray();

        Assert.Equal(2, Toggles(times).Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void Frames_without_exactly_two_touches_and_a_primary_release_count_nothing(int touches, bool released)
    {
        var g = new DebugToggleGesture();
        // Thirty frames 0.05 apart span under 1.5 seconds, more than enough taps and well inside
        // the window. A false result therefore comes from the touch count or the missing release,
        // not from a timeout.
        for (var i = 0; i < 30; i++)
        {
            Assert.False(g.ContinueClick(touches, released, 1f + i * 0.05f));
        }

        Assert.Equal(0, g.ClickCount);
    }
}

public class DebugTimeScaleTests
{
    [Fact]
    public void X_cycles_two_three_four_and_back_to_two()
    {
        var t = new DebugTimeScale();

        var seen = Enumerable.Range(0, 5).Select(_ => t.Cycle()).ToArray();

        // A new scale starts at 1, so the first press gives 2, and 4 wraps to 2 without passing
        // through 1. After the fifth press the value is 3 and the label reads X4, the multiple the
        // next press would set.
        Assert.Equal(new[] { 2f, 3f, 4f, 2f, 3f }, seen);
        Assert.Equal("X4", t.MultipleLabel);
    }

    [Theory]
    [InlineData("max", 4f)]
    [InlineData("pause", 0f)]
    [InlineData("reset", 1f)]
    public void The_fixed_buttons_set_their_scale(string button, float expected)
    {
        var t = new DebugTimeScale();
        // 2.5 matches none of the expected results, so a button that left the value alone would
        // fail. Both the returned and the stored value are compared.
        t.Set(2.5f);

        var got = button switch { "max" => t.Max(), "pause" => t.Pause(), _ => t.Reset() };

        Assert.Equal((expected, expected), (got, t.Value));
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, 1f)]
    public void Ctrl_T_goes_to_four_from_one_and_back_to_one_from_anything_else(float from, float expected)
    {
        var t = new DebugTimeScale();
        t.Set(from);

        Assert.Equal(expected, t.QuickToggle());
    }

    [Fact]
    public void The_quick_key_reads_the_window_value_not_the_engine_scale_changed_behind_it()
    {
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost();
        var setting = new GameObject("debug").AddComponent<DebugSetting>();

        // Something else (an effect census) pauses the game while the window is closed.
        Tarnwick.Engine.Time.TimeScale = 0f;
        // The window's own value is still 1, so the toggle gives 4. Had it started from the
        // engine's scale of 0, the result would be 1.
        setting.QuickKey(modifier: true, tDown: true, eDown: false);
        Assert.Equal(4f, Tarnwick.Engine.Time.TimeScale);

        // Without the modifier, T must do nothing; a toggle here would take 4 back to 1.
        setting.QuickKey(modifier: false, tDown: true, eDown: false);
        Assert.Equal(4f, Tarnwick.Engine.Time.TimeScale);
    }
}

/// <summary>
/// Step takes a frame's scaled duration and the current time scale, and returns true on the frame
/// that refreshes FPS.
/// </summary>
public class FrameRateMeterTests
{
    [Theory]
    [InlineData(60f, "FPS:60.00", FrameRateBand.Green)]
    [InlineData(25f, "FPS:25.00", FrameRateBand.Yellow)]
    [InlineData(28f, "FPS:28.00", FrameRateBand.Yellow)]
    [InlineData(20f, "FPS:20.00", FrameRateBand.Red)]
    public void A_steady_rate_shows_its_value_and_colour_after_the_first_second(float rate, string text, FrameRateBand band)
    {
        var m = new FrameRateMeter();
        // One frame more than a full second's worth, because adding 1/rate repeatedly in floats
        // can end just short of 1.
        var frames = (int)MathF.Ceiling(rate) + 1;
        for (var i = 0; i < frames; i++)
        {
            m.Step(1f / rate, 1f);
        }

        Assert.Equal(text, WFPS.FpsText(m.FPS));
        Assert.Equal(band, FrameRateMeter.BandOf(m.FPS));
    }

    [Fact]
    public void At_scale_two_the_real_rate_refreshes_every_half_real_second()
    {
        var m = new FrameRateMeter();
        var refreshes = new List<int>();
        for (var frame = 1; frame <= 60; frame++)
        {
            // 60 real frames per second: each frame is 1/60 s real, 2/60 s scaled.
            if (m.Step(2f / 60f, 2f))
            {
                refreshes.Add(frame);
            }
        }

        // Thirty frames of 2/60 add up to one scaled second, which is half a real second. Dividing
        // scale by scaled duration, 2 / (2/60), gives the real rate of 60.
        Assert.Equal(new[] { 30, 60 }, refreshes);
        Assert.Equal(60f, m.FPS, 2);
    }

    [Fact]
    public void Paused_frames_neither_refresh_nor_spoil_the_mean()
    {
        var m = new FrameRateMeter();
        for (var i = 0; i < 100; i++)
        {
            // Zero divided by zero is NaN in float arithmetic, and a single NaN in a running sum
            // would spoil each later mean. The finite check below guards against that.
            Assert.False(m.Step(0f, 0f));
        }

        for (var i = 0; i < 31; i++)
        {
            m.Step(1f / 30f, 1f);
        }

        Assert.True(float.IsFinite(m.FPS));
        Assert.Equal(30f, m.FPS, 2);
    }
}

public class ConsoleLinesTests
{
    private static LogManager.ConsoleLogData Line(int i) => new(LogType.Log, "line " + i);

    [Fact]
    public void The_101st_line_drops_the_first_and_clear_empties_until_new_lines_come()
    {
        var c = new ConsoleLines();
        for (var i = 1; i <= 101; i++)
        {
            c.Add(Line(i));
        }

        var s = c.Snapshot();
        Assert.Equal(100, s.Count);
        Assert.Equal(("line 2", "line 101"), ((string)s[0].ConsoleLog, (string)s[^1].ConsoleLog));

        c.Clear();
        Assert.Empty(c.Snapshot());
        c.Add(Line(7));
        Assert.Equal("line 7", c.Snapshot().Single().ConsoleLog);
    }

    [Fact]
    public async Task A_snapshot_stays_whole_while_a_worker_keeps_logging()
    {
        var c = new ConsoleLines();
        using var stop = new CancellationTokenSource();
        // The worker adds without pause while the loop below walks each snapshot. Enumerating a
        // list that is being changed would throw, so a snapshot has to be separate from the live
        // buffer.
        var worker = Task.Run(() =>
        {
            var i = 0;
            while (!stop.IsCancellationRequested)
            {
                c.Add(Line(i++));
            }
        });

        for (var frame = 0; frame < 2000; frame++)
        {
            var s = c.Snapshot();
            Assert.True(s.Count <= ConsoleLines.MaxLogCount);
            foreach (var line in s)
            {
                Assert.NotNull(line.ConsoleLog);
            }
        }

        // The flag ends the worker's loop normally, so awaiting it raises no cancellation but does
        // surface an exception thrown by Add.
        stop.Cancel();
        await worker;
    }

    [Theory]
    [InlineData(LogType.Log, 0f, 1f)]
    [InlineData(LogType.Warning, 1f, 0.92f)]
    [InlineData(LogType.Error, 1f, 0f)]
    [InlineData(LogType.Exception, 1f, 0f)]
    [InlineData(LogType.Assert, 1f, 0f)]
    public void Lines_are_coloured_by_type(LogType type, float red, float green)
    {
        var c = ShowLog.ColourOf(type);

        // Only red (X) and green (Y) are compared; blue and alpha are left unchecked.
        Assert.Equal((red, green), (c.X, c.Y));
    }
}
