/*
 * Wires the effect manager, template pools, task queue and segment manager together on a test
 * asset host, so that effect tests can run against real frames. The constructor writes the
 * templates, builds the services in dependency order and registers two systems that tick tasks and
 * segments in the step phase. Tests then add rows, start coroutines and advance time only by
 * stepping the host, at sixty frames a second.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>
/// An effect service over real pools of four small effect templates: "Spark" (a looping 1 s root system and a
/// looping 2 s child, the child not looping in "SparkOnce"), "Still" (no particles), "Timed" (a lifetime component)
/// and "Flat" (a system with a cycle of 0). Task queues tick with every stepped frame.
/// </summary>
public sealed class EffectFixture : IDisposable
{
    /// <summary>
    /// These paths carry no extension; the constructor adds ".template.json" when it writes the
    /// files.
    /// </summary>
    public const string Spark = "Templates/FX/Spark";
    public const string Still = "Templates/FX/Still";
    public const string Timed = "Templates/FX/Timed";
    public const string Flat = "Templates/FX/Flat";
    public const string EffectRootName = EffectManager.RootName;

    public EffectFixture()
    {
        Assets = new AssetHost();
        Assets.Write(Spark + ".template.json", """
            { "name": "BFX_Spark", "components": [ { "type": "ParticleSystem", "fields": { "Duration": 1, "Loop": true } } ],
              "children": [ { "name": "Glow", "components": [ { "type": "ParticleSystem", "fields": { "Duration": 2, "Loop": true } } ] } ] }
            """);
        Assets.Write(Still + ".template.json", """{ "name": "BFX_Still" }""");
        Assets.Write(Timed + ".template.json",
            """{ "name": "BFX_Timed", "components": [ { "type": "LifeTimeHelper", "fields": { "LifeTimeInSeconds": 1.5 } }, { "type": "ParticleSystem", "fields": { "Duration": 3 } } ] }""");
        Assets.Write(Flat + ".template.json", """{ "name": "BFX_Flat", "components": [ { "type": "ParticleSystem", "fields": { "Duration": 0, "Loop": true } } ] }""");
        HostNode = new GameObject("engine-side host");
        Pools = new TemplatePoolManager(HostNode.Transform);
        var generator = new GuidGenerator();
        // The generator is initialised before the task queue receives it.
        generator.Init();
        Tasks = new TaskQueueManager(generator);
        Assets.Host.Engine.Systems.Add(FramePhase.Step, "effect-tasks", () => Tasks.Tick(Tarnwick.Engine.Time.DeltaTime));
        Effects = new EffectManager(HostNode.Transform) { Pools = Pools, Tasks = Tasks };
        // The statistics live in a singleton, so counts from an earlier test are cleared here.
        EffectStats.Instance!.Clear();
        Actors = new ActorObjectManager(HostNode.Transform);
        // The lookup reads the dictionary when it is called, so a test may add rows after
        // construction. An id with no row gives null.
        Segments = new EffectSegmentManager { Effects = Effects, Actors = Actors, Rows = id => Rows.GetValueOrDefault(id) };
        Assets.Host.Engine.Systems.Add(FramePhase.Step, "effect-segments", () => Segments.Tick(Tarnwick.Engine.Time.DeltaTime));
    }

    public AssetHost Assets { get; }

    public GameObject HostNode { get; }

    public TemplatePoolManager Pools { get; }

    public TaskQueueManager Tasks { get; }

    public EffectManager Effects { get; }

    public ActorObjectManager Actors { get; }

    public EffectSegmentManager Segments { get; }

    public Dictionary<int, TableTemplateEffect> Rows { get; } = new();

    public IEnumerable<string> Errors => Assets.Errors;

    /// <summary>
    /// Steps until the routine is done, for at most 200 frames, so a routine that never ends fails
    /// the assertion and does not hang the run.
    /// </summary>
    public void Run(IEnumerator routine)
    {
        var r = ContextEntranceUtils.StaticStartRoutine(routine)!;
        for (var i = 0; i < 200 && !r.IsDone; i++)
        {
            Assets.Host.Step();
        }

        Assert.True(r.IsDone);
    }

    /// <summary>One instance of the path, created and played.</summary>
    public GameObject Show(string path)
    {
        GameObject? made = null;
        Run(Effects.CreateAsync(path, go => made = go));
        Assert.NotNull(made);
        Effects.Play(made);
        return made!;
    }

    public void StepSeconds(float seconds)
    {
        // Part frames round up: 0.01 s is 0.6 of a frame and steps one. Zero steps none.
        var frames = (int)Math.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Assets.Host.Step();
        }
    }

    /// <summary>A row of the path, type and body point.</summary>
    public static EffectDatabase Row(string path, EffectType type, string bodyPoint = "FX_Muzzle", float delay = 0f, float duration = 0f, bool fade = false)
    {
        var row = new EffectDatabase { EffectResourcePath = path, DelayTime = delay, DurationTime = duration, IsFadeOut = fade, _bodyPointString = bodyPoint };
        // The type goes through the property, which also keeps the row's type string in step.
        row.EffectType = type;
        return row;
    }

    /// <summary>Steps frames until the condition holds; the seconds it took (-1: not within the limit).</summary>
    public float SecondsUntil(Func<bool> done, float limit = 10f)
    {
        // A frame is stepped before the first check, so a condition that already holds still
        // reports 1/60 s. The default limit of 10 s allows 600 frames.
        for (var i = 1; i <= limit * 60f; i++)
        {
            Assets.Host.Step();
            if (done())
            {
                return i / 60f;
            }
        }

        return -1f;
    }

    public int InstancesOf(string path) => Effects.LiveEffects.Count(e => e.Path == path);

    /// <summary>
    /// Passing true includes systems on inactive objects, so the loop flags can still be read after
    /// an effect has been hidden.
    /// </summary>
    public static bool[] Loops(GameObject effect) => effect.GetComponentsInChildren<ParticleSystem>(true).Select(p => p.Loop).ToArray();

    public void Dispose() => Assets.Dispose();
}
