/*
 * Checks 64-bit identifiers, the generator that issues them, and the registry that keeps objects
 * by them. An identifier holds its type in bits 24 to 31, its subtype in bits 16 to 23 and a
 * running id in the low 16 bits, with the upper half zero when issued. The registry tests use
 * probes that write to a shared trace, so the order of ticks and destroys can be compared as text.
 */
using Xunit;
using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

public sealed class GuidTests
{
    /// <summary>
    /// Splits a value through the GUID getters, but takes the upper half straight from the raw
    /// number so that stray high bits show.
    /// </summary>
    private static (uint Type, uint Sub, uint Id, ulong Upper) Parts(ulong value)
    {
        var guid = new GUID(value);
        return (guid.GetType(), guid.GetSubType(), guid.GetId(), value >> 32);
    }

    [Fact]
    public void IssuedIdentifiersKeepTheBitLayout()
    {
        var generator = new GuidGenerator();
        generator.Init();
        Assert.Equal((4u, 0u, 1u, 0ul), Parts(generator.GenerateGUID(ObjectType.TaskQueue, 0)));
        Assert.Equal((4u, 0u, 2u, 0ul), Parts(generator.GenerateGUID(ObjectType.TaskQueue, 0)));
        // The subtype keeps its low byte, so 0x105 becomes 5. The id is 1 again because types
        // count separately.
        Assert.Equal((7u, 5u, 1u, 0ul), Parts(generator.GenerateGUID(ObjectType.Observer, 0x105)));
        Assert.Equal(0x04000003ul, generator.GenerateGUID(ObjectType.TaskQueue, 0));
    }

    [Fact]
    public void BeforeInitTheTypeByteIsAllOnes()
    {
        var generator = new GuidGenerator();
        // Without Init the id also starts at 0 rather than 1, so the whole value here is
        // 0xFF030000.
        Assert.Equal((255u, 3u, 0u, 0ul), Parts(generator.GenerateGUID(ObjectType.Actor, 3)));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void UnknownTypeGivesInvalidAndLeavesSeeds(int type)
    {
        var generator = new GuidGenerator();
        generator.Init();
        Assert.Equal(GUID.GuidInvalidValue, generator.GenerateGUID((ObjectType)type, 0));
        // An unused type still starts at 1, so the refused request used up no id.
        Assert.Equal(1u, new GUID(generator.GenerateGUID(ObjectType.Matter, 0)).GetId());
    }

    [Fact]
    public void CounterWrapsButSkipsLiveIdentifiers()
    {
        var generator = new GuidGenerator();
        generator.Init();
        ulong last = 0;
        // Ids run from 1 to 65535 and the 65536th call wraps to 0, so id 0 is issued as well.
        for (var i = 0; i < 65536; i++)
        {
            last = generator.GenerateGUID(ObjectType.CountDown, 0);
        }

        Assert.Equal(0u, new GUID(last).GetId());
        Assert.Equal(1u, new GUID(generator.GenerateGUID(ObjectType.CountDown, 0)).GetId());

        // Ids 2 and 3 still live: the next issued is 4, type byte unchanged.
        var live = new HashSet<ulong> { 0x08000002, 0x08000003 };
        // The liveness test receives the whole value, type byte included, not the bare 16-bit id.
        Assert.Equal(0x08000004ul, generator.GenerateGUID(ObjectType.CountDown, 0, live.Contains));
    }

    [Fact]
    public void AllIdentifiersLiveIsRefusedWithAnError()
    {
        var generator = new GuidGenerator();
        generator.Init();
        using var log = new LogCapture();
        // With every id reported live, the search must end by itself and return the invalid value
        // instead of looping on.
        Assert.Equal(GUID.GuidInvalidValue, generator.GenerateGUID(ObjectType.TaskQueue, 0, _ => true));
        Assert.Equal(1, log.Errors);
        // The failed search leaves the sequence where it was, so the next id is 1.
        Assert.Equal(1u, new GUID(generator.GenerateGUID(ObjectType.TaskQueue, 0)).GetId());
    }

    [Fact]
    public void GuidValueRules()
    {
        Assert.False(GUID.IsValid(0xFFFFFFFFFFFFFFFF));
        // Just the full 64-bit pattern of ones is rejected; ones in the lower half alone are a
        // valid value.
        Assert.True(GUID.IsValid(0xFFFFFFFF));
        Assert.Null(GUID.StringToGUID(""));
        Assert.Equal(12ul, GUID.StringToGUID("12")!.GetValue());
        Assert.Equal(GUID.GuidInvalidValue, GUID.StringToGUID("-1")!.GetValue());

        var guid = new GUID(0xFFFFFFFF_FFFFFFFF);
        guid.SetType(4);
        // SetType clears the upper half and replaces the type byte, leaving the low 24 bits as
        // they were.
        Assert.Equal(0x04FFFFFFul, guid.GetValue());
        guid.SetId(0x12345);
        // SetId keeps the low 16 bits of its argument: 0x12345 becomes 0x2345, and the subtype
        // byte FF stays.
        Assert.Equal(0x04FF2345ul, guid.GetValue());
        Assert.True(new GUID(5) == new GUID(5));
        // The operator compares by value and must accept null on one side.
        Assert.False(new GUID(5) == null);
        Assert.False(new GUID(5).Equals(5ul));
        Assert.Equal("5", new GUID(5).ToString());
        ulong value = 3;
        GUID.CleanUp(ref value);
        Assert.Equal(GUID.GuidInvalidValue, value);
    }

    /// <summary>
    /// The result is a plain ratio without an upper limit: 3 of 2 gives 1.5. A zero maximum or a
    /// negative value gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1.5f)]
    [InlineData(3, 0, 0f)]
    [InlineData(-1, 2, 0f)]
    public void HmpPercent(long value, long max, float expected)
    {
        Assert.Equal(expected, new HMPData { Value = value, MaxValue = max }.GetPercent());
    }
}

public sealed class ObjectManagerTests
{
    private sealed class Probe(ulong guid, List<string> trace) : GuidObject(guid)
    {
        public int Destroys { get; private set; }

        public override void Tick(float deltaTimeInSecond) => trace.Add("tick " + Guid);

        public override void Destroy()
        {
            Destroys++;
            trace.Add("destroy " + Guid);
        }
    }

    private sealed class Registry : ObjectManager<Probe>
    {
        /// <summary>
        /// Forwards to the inherited Add so that tests can register probes directly.
        /// </summary>
        public void Put(Probe probe) => Add(probe);
    }

    [Fact]
    public void TicksInAscendingOrderFromTheNextTick()
    {
        var trace = new List<string>();
        var registry = new Registry();
        foreach (var id in new ulong[] { 3, 1, 2 })
        {
            registry.Put(new Probe(id, trace));
        }

        Assert.Equal(new ulong[] { 1, 2, 3 }, registry.GetAllAliveObjectGuids());
        registry.Tick(0.1f);
        Assert.Equal(new[] { "tick 1", "tick 2", "tick 3" }, trace);
    }

    [Fact]
    public void DeferredDestroyTicksOnceMoreThenDestroysAtTheFollowingTick()
    {
        var trace = new List<string>();
        var registry = new Registry();
        var probe = new Probe(7, trace);
        registry.Put(probe);
        // The request leaves the object in place: it gets one more tick and can still be found,
        // and the following tick destroys it without ticking it.
        registry.DestroyObject(7ul);

        registry.Tick(0.1f);
        Assert.Equal(new[] { "tick 7" }, trace);
        Assert.Same(probe, registry.GetObjectByGUID(7));

        registry.Tick(0.1f);
        Assert.Equal(new[] { "tick 7", "destroy 7" }, trace);
        Assert.Null(registry.GetObjectByGUID(7));
    }

    [Fact]
    public void SecondObjectWithALiveIdentifierIsRefusedAndDestroyed()
    {
        var trace = new List<string>();
        var registry = new Registry();
        var first = new Probe(5, trace);
        var second = new Probe(5, trace);
        registry.Put(first);
        using var log = new LogCapture();
        registry.Put(second);

        Assert.True(second.IsNeedDestroy);
        // The refused object is destroyed during Put itself, with no tick needed, while the first
        // keeps its place.
        Assert.Equal(1, second.Destroys);
        Assert.Same(first, registry.GetObjectByGUID(5));
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void ImmediateAndWholeDestroy()
    {
        var trace = new List<string>();
        var registry = new Registry();
        registry.Put(new Probe(1, trace));
        registry.Put(new Probe(2, trace));
        registry.Tick(0f);
        // Added after the tick, so probe 3 has no tick in the trace; it still counts as alive and
        // is destroyed with the rest.
        registry.Put(new Probe(3, trace));

        registry.DestroyObjectImmediately(2ul);
        Assert.Equal(new ulong[] { 1, 3 }, registry.GetAllAliveObjectGuids());
        registry.Destroy();
        Assert.Empty(registry.GetAllAliveObjects());
        Assert.Equal(new[] { "tick 1", "tick 2", "destroy 2", "destroy 1", "destroy 3" }, trace);
        Assert.Null(registry.GetObjectByGUID(GUID.GuidInvalidValue));
    }
}
