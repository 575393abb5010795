using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public sealed class CurrentEngineTests
{
    [Fact]
    public void AnEngineThatQuitNeverTakesThePlaceOfTheLiveOne()
    {
        var old = new HeadlessHost();
        old.Dispose();
        using var live = new HeadlessHost();

        // A late second quit of the old host, and a thread whose slot still holds the old engine.
        old.Quit();
        var seenElsewhere = (EngineCore?)null;
        var other = new Thread(() => seenElsewhere = EngineCore.Current);
        other.Start();
        other.Join();

        Assert.Same(live.Engine, EngineCore.Current);
        Assert.Same(live.Engine, seenElsewhere);
    }
}
