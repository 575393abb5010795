/*
 * Gives effect tests a running engine and points the static effect services at objects the fixture
 * owns. The constructor starts the engine, builds the scene objects, pools and configuration, and
 * then installs the service hooks; Dispose clears those hooks before it ends the engine. Queued
 * tasks advance only when a test steps the host. The static helpers write configuration JSON to
 * pass to the constructor and find the scene node of a running effect.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Effects;

/// <summary>The effect services, the loader cache and the entrance root are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EffectsCollection
{
    public const string Name = "ui effects";
}

/// <summary>
/// Has no behaviour of its own; it is a concrete component that can be attached to an object and
/// serve as the entrance root.
/// </summary>
public sealed class EffectsRoutineHost : Behaviour
{
}

/// <summary>
/// A headless engine over the shipped resources with the effect services pointed at a fixture of their own:
/// layer canvases "UITop" and "Default", a UI template root, a template pool manager, task queues ticked every
/// frame, an effect manager and a configuration (the shipped one unless a test gives its own).
/// </summary>
public sealed class EffectsHost : IDisposable
{
    public EffectsHost(string? configJson = null)
    {
        // The loader cache outlives a single test, so it is emptied before anything here loads.
        AbstractResourceLoader.ResetAll();
        ContextEntranceUtils.ApplicationQuitedSource = null;
        // A new GUID gives each fixture its own root folder, so fixtures share no files there.
        // Only the resources path is then redirected to the shipped content.
        var root = Path.Combine(Path.GetTempPath(), "tarnwick-effects-" + Guid.NewGuid().ToString("N"));
        var paths = AppPaths.UnderRoot(root);
        paths.ResourcesPath = ContentFiles.Resources;
        Host = new HeadlessHost(1f / 60f, paths);
        Logs = new LogCapture();
        EntranceRoot = new GameObject("entrance").AddComponent<EffectsRoutineHost>();
        ContextEntranceUtils.EntranceRoot = EntranceRoot;

        var generator = new GuidGenerator();
        generator.Init();
        Tasks = new TaskQueueManager(generator);
        // Registered as an engine system, so the queues move by one frame's delta on each step and
        // stand still between steps.
        Host.Engine.Systems.Add(FramePhase.Step, "effect-test-tasks", () => Tasks.Tick(Tarnwick.Engine.Time.DeltaTime));

        Top = MakeCanvas("UITop", 30);
        Default = MakeCanvas("Default", 0);
        TemplateRoot = new GameObject("UITemplateRoot", typeof(RectTransform)).Transform;
        // The hooks are lambdas, so they read the fixture's property at the time of the call.
        TemplatePoolManager.UITemplateRootSource = () => TemplateRoot;
        Pools = new TemplatePoolManager(new GameObject("pools").Transform);
        Config = (UIDynamicEffectConfig)JsonUtil.ImportFromJsonContent(
            configJson ?? File.ReadAllText(Path.Combine(ContentFiles.Root, "config", "UIDynamicEffectConfig.json")), typeof(UIDynamicEffectConfig))!;
        Manager = new UIDynamicEffectManager();

        UIDynamicEffectServices.Config = () => Config;
        UIDynamicEffectServices.TaskQueueManager = () => Tasks;
        UIDynamicEffectServices.TemplatePoolManager = () => Pools;
        _canvases[SortingLayerType.UITop] = Top;
        _canvases[SortingLayerType.Default] = Default;
        // A layer with no canvas yields null instead of throwing. The lookup happens on each call,
        // so a canvas added later by AddLayer is found without installing the hook again.
        UIDynamicEffectServices.GetCanvas = layer => _canvases.GetValueOrDefault(layer);
        // Both camera hooks answer null, so effects run here without any camera.
        UIDynamicEffectServices.UI2DCamera = () => null;
        UIDynamicEffectServices.UI3DCamera = () => null;
        UIDynamicEffectServices.Manager = () => Manager;
    }

    /// <summary>
    /// Declared below the constructor but initialised before its body runs, so the constructor can
    /// fill it.
    /// </summary>
    private readonly Dictionary<SortingLayerType, Canvas> _canvases = new();

    public HeadlessHost Host { get; }

    /// <summary>Adds the layer canvas of a layer (only UITop and Default exist at first).</summary>
    public Canvas AddLayer(SortingLayerType layer) => _canvases[layer] = MakeCanvas(layer.ToString(), (int)layer);

    public LogCapture Logs { get; }

    public EffectsRoutineHost EntranceRoot { get; }

    public TaskQueueManager Tasks { get; }

    public Canvas Top { get; }

    public Canvas Default { get; }

    public Transform TemplateRoot { get; }

    public TemplatePoolManager Pools { get; }

    public UIDynamicEffectConfig Config { get; }

    public UIDynamicEffectManager Manager { get; }

    /// <summary>The error and fault lines, without the log service's level prefix and time stamp.</summary>
    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => Bare(l.Message));

    public IEnumerable<string> Warnings => Logs.Lines.Where(l => l.Type == LogType.Warning).Select(l => Bare(l.Message));

    /// <summary>
    /// Matches an upper-case level, the client tag and a time stamp up to its closing colon. For
    /// example, "ERROR/[ClientLog]:12 08:30:05 120:lost" is cut to "lost". The second alternative
    /// accepts other text around the time as long as it has no further colon, so colons inside the
    /// message are kept. A line that does not match stays whole.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_Stamp =
        new(@"^[A-Z_]+/?\[ClientLog\]:(\d\d \d\d:\d\d:\d\d \d\d\d|[^:]*:\d\d:\d\d[^:]*):", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static string Bare(string line) => s_Stamp.Replace(line, "", 1);

    /// <summary>A point node on a canvas at an anchored position.</summary>
    public RectTransform Point(string name, float x, float y, Canvas? canvas = null)
    {
        // Passing RectTransform to the constructor is what makes this cast valid.
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        // With false, the node keeps its local values instead of its world position, and the
        // anchored position set next is relative to the canvas.
        rect.SetParent((canvas ?? Top).Transform, false);
        rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        return rect;
    }

    /// <summary>A configuration of one effect, written as the stored format.</summary>
    public static string OneEffect(string key, string name, string controller, string templatePath, float logicTime = 0f, float delayTime = 0f,
        int cap = -1, bool isPool = true, string layer = "UITop") =>
        Effects((key, name, controller, templatePath, logicTime, delayTime, cap, isPool, layer));

    public static string Effects(params (string Key, string Name, string Controller, string TemplatePath, float LogicTime, float DelayTime, int Cap,
        bool IsPool, string Layer)[] rows)
    {
        // The stored format keeps keys and values in two parallel lists. Both are built from this
        // one sorted array, so entry i of one belongs to entry i of the other.
        var ordered = rows.OrderBy(r => r.Key, StringComparer.Ordinal).ToArray();
        var keys = string.Join(",", ordered.Select(r => "\"" + r.Key + "\""));
        // Numbers use the invariant culture, since a comma decimal such as 0,5 would break the
        // JSON. Text is inserted without escaping, so names and paths must contain no quotes or
        // backslashes. The cap goes inside ControllerData; the outer field of the same name is
        // written as 0.
        var values = string.Join(",", ordered.Select(r =>
            "{\"UIDynamicEffectNameString\":\"" + r.Name + "\",\"ControllerData\":{\"_controllerTypeString\":\"" + r.Controller +
            "\",\"LogicTime\":" + r.LogicTime.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            ",\"DelayTime\":" + r.DelayTime.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            ",\"SameTimeShowMaxCount\":" + r.Cap + "},\"SortingLayerTypeString\":\"" + r.Layer + "\",\"TemplatePath\":\"" + r.TemplatePath +
            "\",\"IsPool\":" + (r.IsPool ? "true" : "false") + ",\"SameTimeShowMaxCount\":0}"));
        return "{\"_values\":{\"_keys\":[" + keys + "],\"_values\":[" + values + "]}}";
    }

    /// <summary>
    /// Gives null for a missing controller, a controller without a view and a view that is no
    /// longer alive, so a test can check for a vanished effect with one null test.
    /// </summary>
    public static GameObject? NodeOf(IUIDynamicEffectController? controller) => controller?.View is { IsAlive: true } v ? v.GameObject : null;

    public void Dispose()
    {
        // The static hooks are cleared while the engine still runs, so none of them is left
        // pointing at objects of a host that has ended.
        UIDynamicEffectServices.Reset();
        TemplatePoolManager.UITemplateRootSource = null;
        ContextEntranceUtils.EntranceRoot = null;
        Logs.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
    }

    private static Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = name;
        canvas.SortingOrder = order;
        return canvas;
    }
}
