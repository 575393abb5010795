/*
 * Checks how Singleton<T> builds its instance on first access: once when many threads ask
 * together, again after a failed constructor, and without recursion. The static fields of the
 * private probe classes outlive a test, so a probe must serve one test only.
 */
using Xunit;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructions;

        private Counted()
        {
            Interlocked.Increment(ref Constructions);
            Thread.Sleep(0);
        }
    }

    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        private FailsOnce()
        {
            // Attempt 1 throws and attempt 2 succeeds, so the first access yields null and the
            // next one builds the object.
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first start fails");
            }
        }
    }

    private sealed class Reentrant : Singleton<Reentrant>
    {
        public static Reentrant? SeenInside;

        private Reentrant()
        {
            // This read happens while the instance is still being built; it must see null rather
            // than start another construction.
            SeenInside = Instance;
        }
    }

    [Fact]
    public void ConcurrentAccessesBuildOneInstance()
    {
        var seen = new Counted?[16];
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);
        Assert.All(seen, s => Assert.Same(Counted.Instance, s));
        Assert.Equal(1, Counted.Constructions);
    }

    [Fact]
    public void FailedConstructionLogsReturnsNullAndRetries()
    {
        using var log = new LogCapture();
        Assert.Null(FailsOnce.Instance);
        Assert.Equal(1, log.Count(LogType.Exception));
        Assert.NotNull(FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }

    [Fact]
    public void AccessFromInsideTheConstructorGetsNullInsteadOfRecursing()
    {
        Assert.NotNull(Reentrant.Instance);
        Assert.Null(Reentrant.SeenInside);
    }
}
