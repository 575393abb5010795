/*
 * Checks the Tween component and the static TweenBase helpers by running them on a headless clock.
 * Make builds an object with a one-second linear tween, and each test changes only the settings it
 * needs. PerformActing writes the start value at once, and StepSeconds then moves time on so that
 * values, stop events and the IsActing flag can be read. InitTweenLibrary runs in the constructor,
 * after the host has been created and before a tween starts.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

public sealed class TweenComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TweenComponentTests() => TweenBase.InitTweenLibrary();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// The settings callback runs last, so it can override the defaults set here. The extra
    /// component types are used only when no object is passed in. On an inactive object the
    /// settings are complete before activation, which auto play depends on.
    /// </summary>
    private static com.brenmoor.Common.Tween Make(ActingType type, Action<TweenData> settings, GameObject? go = null, params Type[] extra)
    {
        go ??= new GameObject("tweened", [typeof(RectTransform), .. extra]);
        var tween = go.AddComponent<com.brenmoor.Common.Tween>()!;
        tween.ActingType = type;
        tween.TweenData.IsActive = true;
        tween.TweenData.IsOnce = true;
        tween.TweenData.Time = 1;
        // Linear easing keeps the value proportional to time, so expected positions can be worked
        // out directly.
        tween.TweenData.TweenEaseType = Ease.Linear;
        settings(tween.TweenData);
        return tween;
    }

    [Fact]
    public void APlayWhileActingIsIgnoredAndAfterAKillItRestartsFromTheStart()
    {
        var tween = Make(ActingType.Position, d => d.To = new Vector4(100, 0, 0, 0));
        var stops = 0;
        tween.OnStop!.AddListener(() => stops++);

        tween.PerformActing();
        _host.StepSeconds(0.5);
        // This call falls in mid-run and must change nothing: after 0.75 s in total X is near 75,
        // whereas a restart would put it near 25.
        tween.PerformActing();
        _host.StepSeconds(0.25);
        Assert.InRange(tween.Transform.LocalPosition.X, 70, 80);

        tween.KillActing();
        Assert.False(tween.TweenData.IsActing);
        tween.PerformActing();
        // Read without stepping, so the restart itself must have put X back to the start value.
        Assert.Equal(0, tween.Transform.LocalPosition.X);
        _host.StepSeconds(1.1);
        // One stop in total shows that the kill raised no OnStop and only the completed run did.
        Assert.Equal((100f, 1, false), (tween.Transform.LocalPosition.X, stops, tween.TweenData.IsActing));
    }

    /// <summary>
    /// A rate of 2 turns 1 s into 0.5 and the 0.5 s delay into 0.25. A rate of 0 gives 0 for both
    /// instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 0.25f)]
    public void TheTimeRateDividesDurationAndDelay(float rate, float time, float delay)
    {
        var tween = Make(ActingType.Scale, d =>
        {
            d.TimeRate = rate;
            d.DelayTime = 0.5f;
        });

        tween.PerformActing();

        Assert.Equal((time, delay), (tween.TweenDataTime, tween.TweenDataDelayTime));
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 42f)]
    public void DuringTheDelayThePropertyShowsTheStartUnlessDelayValued(bool isDelayValue, float during)
    {
        var tween = Make(ActingType.Position, d =>
        {
            d.From = new Vector4(5, 0, 0, 0);
            d.To = new Vector4(10, 0, 0, 0);
            d.DelayTime = 1;
            d.IsDelayValue = isDelayValue;
        });
        // A position that is neither From nor To, so the test can tell an untouched property from
        // one already set to the start value.
        tween.Transform.LocalPosition = new Vector3(42, 0, 0);

        tween.PerformActing();
        // Half a second is still inside the one-second delay, so no movement has begun.
        _host.StepSeconds(0.5);

        Assert.Equal(during, tween.Transform.LocalPosition.X);
    }

    /// <summary>
    /// An endless tween reports -1 loops and a total time of 0. Otherwise the delay counts for each
    /// loop: 3 * (2 + 1) = 9, not 1 + 3 * 2 = 7.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 1, 3f)]    // once wins over loop
    [InlineData(false, true, 0, -1, 0f)]  // endless
    [InlineData(false, false, -1, -1, 0f)]
    [InlineData(false, false, 3, 3, 9f)]
    public void LoopCountAndTotalTimeFollowTheFlags(bool once, bool loop, int count, int loops, float total)
    {
        var tween = Make(ActingType.Scale, d =>
        {
            d.IsOnce = once;
            d.IsLoop = loop;
            d.TweenCount = count;
            d.Time = 2;
            d.DelayTime = 1;
        });

        Assert.Equal((loops, total), (tween.LoopCount, tween.TotalTime));
    }

    [Fact]
    public void AnEndlessTweenNeverStopsAndAReversedPlayFiresOnlyItsStop()
    {
        // IsOnce has to be cleared as well, since Make sets it and it takes precedence over the
        // count.
        var endless = Make(ActingType.Scale, d => (d.IsOnce, d.TweenCount) = (false, -1));
        var endlessStops = 0;
        endless.OnStop!.AddListener(() => endlessStops++);
        var reversed = Make(ActingType.Scale, d => d.To = Vector4.One);
        var (starts, stops) = (0, 0);
        reversed.OnStart!.AddListener(() => starts++);
        reversed.OnStop!.AddListener(() => stops++);

        endless.PerformActing();
        reversed.PerformReverseActing();
        // The reversed play starts at To, here one, and runs back to From, which is left at zero.
        Assert.Equal(Vector3.One, reversed.Transform.LocalScale);
        // Long enough for three full one-second passes, so an endless tween that raised OnStop per
        // pass would be caught.
        _host.StepSeconds(3.5);

        Assert.Equal((0, 0, 1), (endlessStops, starts, stops));
        Assert.True(endless.TweenData.IsActing);
        Assert.Equal(Vector3.Zero, reversed.Transform.LocalScale);
    }

    [Fact]
    public void AnAlphaTweenKeepsTheImageColourAndAnimatesOnlyItsAlpha()
    {
        var go = new GameObject("red", typeof(RectTransform));
        var image = go.AddComponent<Image>()!;
        image.Color = new Vector4(1, 0, 0, 1);
        // The 0.3 and 0 colour parts differ from the image's red, so they would show if they were
        // not replaced.
        var tween = Make(ActingType.Alpha, d => (d.From, d.To) = (new Vector4(0.3f, 0.3f, 0.3f, 0), new Vector4(0, 0, 0, 1)), go);

        tween.PerformActing();
        // The image's colour is written into the tween data itself: From keeps only its alpha of 0
        // and takes 1, 0, 0 from the image.
        Assert.Equal(new Vector4(1, 0, 0, 0), tween.TweenData.From);
        Assert.Equal(new Vector4(1, 0, 0, 0), image.Color);
        _host.StepSeconds(1.1);

        Assert.Equal(new Vector4(1, 0, 0, 1), image.Color);
    }

    [Fact]
    public void AColourTweenWithoutImageFadesACanvasGroupItAdds()
    {
        // The object has only a RectTransform, so the fade needs a CanvasGroup, which receives
        // just the alpha part of the colour.
        var tween = Make(ActingType.Color, d => (d.From, d.To) = (new Vector4(1, 1, 1, 1), new Vector4(1, 1, 1, 0)));

        tween.PerformActing();
        _host.StepSeconds(1.1);

        Assert.Equal(0f, tween.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// The fraction is cut off towards zero: 9.99 shows 9 where rounding would show 10, and -0.5
    /// shows 0 where rounding down would show -1.
    /// </summary>
    [Theory]
    [InlineData(9.99f, "9")]
    [InlineData(-0.5f, "0")]
    public void ATextNumberShowsTheIntegerPartOfItsValue(float from, string shown)
    {
        var tween = Make(ActingType.TextNumber, d => (d.From, d.To) = (new Vector4(from, 0, 0, 0), new Vector4(100, 0, 0, 0)), null, typeof(Text));

        tween.PerformActing();

        Assert.Equal(shown, tween.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(ActingType.ImageFill, "Can't do alpha render because there is no Image")]
    [InlineData(ActingType.TextNumber, "Can't do text number because there is no text")]
    public void AMissingTargetIsLoggedAndNothingStarts(ActingType type, string error)
    {
        using var log = new Core.LogCapture();
        // No Image or Text is added, so the call must log the error and leave IsActing false.
        var tween = Make(type, _ => { });

        tween.PerformActing();

        Assert.Contains(log.Lines, l => l.Message.Contains(error, StringComparison.Ordinal));
        Assert.False(tween.TweenData.IsActing);
    }

    [Fact]
    public void DeactivatingKillsAndAutoPlayRestartsOnActivation()
    {
        // Created inactive so that IsAutoPlay is already set when activation looks at it.
        var go = GameObject.CreateInactive("auto", typeof(RectTransform));
        var tween = Make(ActingType.Position, d => (d.IsAutoPlay, d.To) = (true, new Vector4(10, 0, 0, 0)), go);

        go.SetActive(true);
        Assert.True(tween.TweenData.IsActing);
        go.SetActive(false);
        Assert.False(tween.TweenData.IsActing);
        // Asks the tween library as well as the flag, because a tween still running there would go
        // on moving a hidden object.
        Assert.False(Tweening.IsTweening(tween));
    }

    [Fact]
    public void AValueTweenCallsItsActionAtOnceAndRunsOnUnscaledTime()
    {
        var values = new List<float>();
        var stopped = 0;
        // With scaled time stopped, only a tween on unscaled time can reach its end.
        _host.Engine.Time.TimeScale = 0;

        TweenBase.DoValueActing(values.Add, 2, 4, 0.5f, Ease.Linear, 0.25f, () => stopped++);
        // The start value arrives before any step, even though a delay is set. The 0.5 s and 0.25
        // s then fit within the one second stepped below.
        Assert.Equal([2f], values);
        _host.StepSeconds(1);

        Assert.Equal((4f, 1), (values[^1], stopped));
    }

    [Fact]
    public void APositionTweenBetweenEqualPointsPlacesTheObjectAndNeverStops()
    {
        var go = new GameObject("moved");
        var stopped = 0;

        // With no distance to cover the object is placed directly and no handle is returned. The
        // stop callback stays silent even after the nominal one second, so a caller cannot wait on
        // it.
        var handle = TweenBase.DoPositionActing(go, new Vector3(3, 4, 0), new Vector3(3, 4, 0), 1, Ease.Linear, 0, () => stopped++, null);
        _host.StepSeconds(1.5);

        Assert.Null(handle);
        Assert.Equal((new Vector3(3, 4, 0), 0), (go.Transform.LocalPosition, stopped));
    }
}
