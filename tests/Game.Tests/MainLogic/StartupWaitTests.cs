/*
 * Checks two timed steps of the startup on a headless engine whose frames the tests step
 * themselves. Each class puts a routine host into the static ContextEntranceUtils.EntranceRoot
 * before a test, then clears it and ends the services afterwards, so the next test in the
 * collection starts without them. The first class times a capped wait against a slow or quick
 * request; the second watches a flag on the main logic model.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(UI.UICollection.Name)]
public sealed class StartupWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Behaviour _root;

    public StartupWaitTests()
    {
        _root = new GameObject("entrance").AddComponent<UI.UIRoutineHost>()!;
        ContextEntranceUtils.EntranceRoot = _root;
    }

    public void Dispose()
    {
        // The static reference goes first, so it does not point at an object of a host that is
        // already disposed.
        ContextEntranceUtils.EntranceRoot = null;
        _host.Dispose();
        ProcessState.EndServices();
    }

    [Theory]
    [InlineData(1f, 1f)]     // an answer in time: the wait ends with it
    [InlineData(60f, 5f)]    // a silent server: the wait gives up after 5 s
    public void The_publisher_wait_ends_with_the_answer_or_after_five_seconds(float answerAfter, float waited)
    {
        var answered = false;
        IEnumerator Request()
        {
            yield return new WaitForSecondsRealtime(answerAfter);
            answered = true;
        }

        var start = Tarnwick.Engine.Time.RealtimeSinceStartup;
        var done = false;
        IEnumerator Startup()
        {
            yield return StartupWaits.AtMost(Request(), GameStartCommand.PublisherWaitSeconds);
            done = true;
        }

        _root.StartRoutine(Startup());
        // The 600-frame limit makes a wait that never ends fail here instead of hanging the run.
        Assert.True(_host.StepUntil(() => done, maxFrames: 60 * 10));
        Assert.InRange(Tarnwick.Engine.Time.RealtimeSinceStartup - start, waited - 0.1f, waited + 0.2f);
        // With an answer due after 60 s the wait ends at 5 s, so the request has not yet run to
        // its end and answered is still false.
        Assert.Equal(answerAfter <= waited, answered);
    }
}

[Collection(UI.UICollection.Name)]
public sealed class AppInfoNoticeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AppInfoNoticeTests()
    {
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<UI.UIRoutineHost>();
        // The model is a singleton that outlives a test, so the flag is cleared both before and
        // after.
        com.brenmoor.MainLogic.MainLogicModel.Instance!.isLoadAppInfo = false;
    }

    public void Dispose()
    {
        com.brenmoor.MainLogic.MainLogicModel.Instance!.isLoadAppInfo = false;
        ContextEntranceUtils.EntranceRoot = null;
        _host.Dispose();
        ProcessState.EndServices();
    }

    [Fact]
    public void The_main_screen_is_told_of_new_app_information_a_fifth_of_a_second_after_the_download()
    {
        var model = com.brenmoor.MainLogic.MainLogicModel.Instance!;
        ContextEntranceUtils.StaticStartRoutine(com.brenmoor.shell.DownloadManager.TellAppInfoArrived());
        // The flag must turn between the tenth and the fourteenth frame; at 60 frames a second
        // that is 0.17 s to 0.23 s, on either side of the 0.2 s delay.
        _host.Step(10);
        Assert.False(model.isLoadAppInfo);
        _host.Step(4);
        Assert.True(model.isLoadAppInfo);
    }
}
