/*
 * Measures what each template in a resource folder costs and reports it to the log or a CSV table.
 * Run makes a checker, lets one of the Analyze methods start a routine per template, waits for the
 * estimated total time, then prints whatever reports exist. Each routine adds its report, loads
 * and copies the template, feeds a FrameSampler once per frame, and destroys its copies. The
 * static IsStart is the common stop switch, which routines check between their waits, so Analyze
 * must set it before starting them.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The template analyser: moves the scene camera to a fixed pose, then loads every template of a resource
/// folder, puts copies at the origin (UI templates under the default canvas) and measures load and
/// instantiation time, one second of frame times and the live particles, each template in a routine of its own.
/// </summary>
public sealed class TemplatePerformanceChecker
{
    public readonly record struct TextureInfo(string Name, int Width, int Height, int Bytes);

    /// <summary>
    /// Shared by all checkers: Analyze turns it on and Stop turns it off. It stays on after the
    /// last routine ends.
    /// </summary>
    public static bool IsStart { get; private set; }

    /// <summary>The pose applied to the scene camera; a zero scale leaves the camera's scale alone.</summary>
    internal static readonly DebugLocalCommands.Pose CameraTransformData =
        new(new Vector3(35.67f, 29.5f, -21.2f), new Vector3(35f, -60f, 0f), Vector3.Zero);

    private readonly List<TemplatePerformanceReport> _reports = new();
    private readonly Action<string>? _showSingleLogAction;
    /// <summary>
    /// Next number to hand out. A routine takes its number on its first step, not when
    /// AnalyzeSingleTemplate is called, because an iterator body runs only when stepped.
    /// </summary>
    private int _currentIndex;

    public TemplatePerformanceChecker(Action<string>? showSingleLogAction = null) => _showSingleLogAction = showSingleLogAction;

    public int CopyCount { get; set; } = 1;

    public float TestDuration { get; set; } = 1f;

    /// <summary>
    /// Seconds between the starts of two neighbouring templates; at zero no routine waits for its
    /// turn.
    /// </summary>
    public float TestInterval { get; set; }

    public int TopNFrame { get; set; } = 10;

    /// <summary>
    /// Set to the number of paths found; each routine lowers it once, on whichever exit it takes.
    /// </summary>
    public int UnfinishedCount { get; private set; }

    /// <summary>
    /// An estimate from the current count, so it shrinks as routines end. With an interval of 0.5,
    /// a duration of 1 and 40 templates it gives 60 seconds.
    /// </summary>
    public float TotalTime => (TestInterval + TestDuration) * UnfinishedCount;

    internal IReadOnlyList<TemplatePerformanceReport> Reports => _reports;

    /// <summary>Starts each template's routine; the game root by default.</summary>
    internal Func<IEnumerator, Routine?> StartRoutine { get; set; } = ContextEntranceUtils.StaticStartRoutine;

    /// <summary>The scene camera the pose goes to.</summary>
    internal Func<Transform?> SceneCamera { get; set; } = static () => ManagerMediator.SceneCamera?.Transform;

    /// <summary>
    /// Clears the results of an earlier run and poses the camera. Zeroing the count also makes
    /// TotalTime zero when no template is found.
    /// </summary>
    public void Init()
    {
        _reports.Clear();
        if (ContextEntranceUtils.Entrance == Entrance.EditorBuilder)
        {
            UnlimitFrames();
        }

        ApplyCameraPose();
        UnfinishedCount = 0;
    }

    /// <summary>
    /// Lifts the frame-rate target and allows frame deltas of up to 10 seconds, so that long frames
    /// are not cut short in the Time.DeltaTime the sampler reads.
    /// </summary>
    private static void UnlimitFrames()
    {
        Application.TargetFrameRate = -1;
        if (EngineCore.Current is { } engine)
        {
            engine.Time.MaximumDeltaTime = 10f;
        }
    }

    /// <summary>
    /// Writes local position and angles only, and does nothing when there is no scene camera.
    /// </summary>
    private void ApplyCameraPose()
    {
        if (SceneCamera() is { } cam)
        {
            cam.LocalPosition = CameraTransformData.Position;
            cam.LocalEulerAngles = CameraTransformData.Euler;
        }
    }

    /// <summary>The resource paths of the templates in a resource folder and its sub-folders, in name order.</summary>
    public static List<string> GetAllTemplates(string key)
    {
        var result = new List<string>();
        if (EngineCore.Current is not { } engine)
        {
            return result;
        }

        var root = ResourceStore.For(engine).Root;
        var folder = Path.Combine(root, key);
        if (!Directory.Exists(folder))
        {
            return result;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*" + Template.FileExtension, SearchOption.AllDirectories))
        {
            // Relative to the store's root, not to the folder searched, because Load takes such
            // paths: a file in the sub-folder Shop of "Templates/UIs" becomes
            // "Templates/UIs/Shop/" plus its name without the extension.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            result.Add(relative[..^Template.FileExtension.Length]);
        }

        // Directory enumeration promises no order; sorting makes the start order, and with it each
        // template's delay, repeatable.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    public void AnalyzeAllFxs() => Analyze("Templates/Effects", again: false, skipCanvas: false);

    public void AnalyzeAllUIEffects() => Analyze("Templates/UIEffects", again: true, skipCanvas: false);

    public void AnalyzeAllUIs() => Analyze("Templates/UIs", again: true, skipCanvas: true);

    /// <summary>
    /// With again set, the frame limits are lifted for every entrance, whereas Init lifts them only
    /// for EditorBuilder. With skipCanvas set, paths containing "UICanvas" get no routine. An empty
    /// folder ends the run before IsStart is touched.
    /// </summary>
    private void Analyze(string folder, bool again, bool skipCanvas)
    {
        Init();
        var paths = GetAllTemplates(folder);
        if (paths.Count == 0)
        {
            LogManager.LogError("一个预设都没找到");
            return;
        }

        LogManager.LogWarning("总共", paths.Count, "个预设");
        if (again)
        {
            _reports.Clear();
            UnlimitFrames();
            ApplyCameraPose();
        }

        UnfinishedCount = paths.Count;
        _currentIndex = 0;
        // Must come before the loop: a routine that finds it false gives up at once.
        IsStart = true;
        foreach (var path in paths)
        {
            if (skipCanvas && path.Contains("UICanvas", StringComparison.Ordinal))
            {
                continue;
            }

            StartRoutine(AnalyzeSingleTemplate(path));
        }
    }

    /// <summary>
    /// Only clears the switch. Each running routine sees it at its next check, destroys its copies
    /// and ends.
    /// </summary>
    public static void Stop() => IsStart = false;

    /// <summary>Measures one template, a step per frame.</summary>
    public IEnumerator AnalyzeSingleTemplate(string fxPath)
    {
        var index = _currentIndex++;
        // With an interval of 2 seconds, the third template has index 2 and waits 4 seconds; the
        // first one never waits.
        if (TestInterval * index > 0f)
        {
            yield return new WaitForSeconds(TestInterval * index);
        }

        if (!IsStart)
        {
            UnfinishedCount--;
            yield break;
        }

        var report = new TemplatePerformanceReport { Path = fxPath };
        // Listed before anything is measured, so a template that is stopped or fails to load still
        // appears in the output with the values reached so far.
        _reports.Add(report);
        // Collects garbage and unloads unused assets before the clock is read, so that less of
        // this work falls into the measured load.
        GC.Collect();
        if (EngineCore.Current is { } engine)
        {
            yield return ResourceStore.For(engine).UnloadUnusedAssets();
        }

        // Waiting frames keeps the work before from running into the next measurement. Stop may be
        // called during any such wait, hence the check after it.
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (!IsStart)
        {
            Abort(report);
            yield break;
        }

        // Real time, not frame time, since the load takes place within a single frame.
        var before = Time.RealtimeSinceStartupAsDouble;
        var template = EngineCore.Current is { } e ? ResourceStore.For(e).Load<Template>(fxPath) : null;
        report.LoadTime = (float)(Time.RealtimeSinceStartupAsDouble - before);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (!IsStart)
        {
            Abort(report);
            yield break;
        }

        // Null when there is no engine or nothing was loaded. No copies exist yet, so only the
        // count needs lowering.
        if (template == null)
        {
            LogManager.LogError("不能加载", fxPath);
            UnfinishedCount--;
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (!IsStart)
        {
            Abort(report);
            yield break;
        }

        var isUI = template.RootTransformType == typeof(RectTransform);
        var start = Time.RealtimeSinceStartupAsDouble;
        // Ends up as the last copy made; part counts and particle sums come from that one. It
        // stays null when CopyCount is zero.
        GameObject? measured = null;
        for (var i = 0; i < CopyCount; i++)
        {
            var parent = isUI ? UIModel.Instance?.GetCanvas(SortingLayerType.Default)?.Transform : null;
            measured = template.Instantiate(parent);
            if (measured != null)
            {
                measured.Transform.LocalPosition = Vector3.Zero;
                KeepOutOfPhysics(measured);
                report.CopyTemplates.Add(measured);
            }
        }

        // Average per copy, including placing it and switching off its physics: 3 copies in 0.06
        // seconds give 0.02. Math.Max avoids dividing by zero.
        report.InstiateTime = (float)((Time.RealtimeSinceStartupAsDouble - start) / Math.Max(1, CopyCount));
        if (measured != null)
        {
            CountParts(measured, report);
        }

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (!IsStart)
        {
            Abort(report);
            yield break;
        }

        if (measured == null)
        {
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            report.AnimationCount = measured.GetComponentsInChildren<Animation>(true).Length;
            report.AnimatorCount = measured.GetComponentsInChildren<Animator>(true).Length;
            foreach (var life in measured.GetComponentsInChildren<LifeTimeHelper>(true))
            {
                life.Enabled = false;
            }

            var sampler = new FrameSampler(TestDuration, TopNFrame, CopyCount);
            var counters = new List<IParticleCounter>();
            // Runs until the sampled frame times add up to TestDuration, so the number of samples
            // depends on the frame rate. The switch is checked on every frame, and one list is
            // refilled instead of making a new one each time.
            while (!sampler.Done)
            {
                if (!IsStart)
                {
                    Abort(report);
                    yield break;
                }

                counters.Clear();
                measured.GetComponentsInChildren(counters);
                var sum = 0;
                foreach (var c in counters)
                {
                    sum += c.ParticleCount;
                }

                sampler.Add(Time.DeltaTime, sum);
                yield return WaitForEndOfFrame.Instance;
            }

            sampler.CopyTo(report);
            yield return WaitForEndOfFrame.Instance;
        }

        DestroyCopies(report);
        for (var i = 0; i < 4; i++)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        // Lowered before the callback, so a listener reading UnfinishedCount no longer finds this
        // template in it.
        UnfinishedCount--;
        _showSingleLogAction?.Invoke(report.GetLog());
    }

    /// <summary>
    /// Switches off the bodies, colliders and joints of a copy before the next physics step. Every copy sits at
    /// the same place over the running game: a level's walls, chains and balls copied dozens of times into one
    /// spot would leave the physics world solving their overlaps for ever, and would push the live board about.
    /// </summary>
    private static void KeepOutOfPhysics(GameObject copy)
    {
        foreach (var body in copy.GetComponentsInChildren<PhysicsBody>(true))
        {
            body.Enabled = false;
        }

        foreach (var collider in copy.GetComponentsInChildren<PhysicsCollider>(true))
        {
            collider.Enabled = false;
        }

        foreach (var joint in copy.GetComponentsInChildren<HingeJoint>(true))
        {
            joint.Enabled = false;
        }
    }

    /// <summary>Particle systems (inactive ones too), active renderers and their distinct materials of a copy.</summary>
    private static void CountParts(GameObject copy, TemplatePerformanceReport report)
    {
        report.TotalPsCount = copy.GetComponentsInChildren<IParticleCounter>(true).Length;
        // Compares by reference: a material shared by several renderers counts once, while two
        // equal but separate ones count as two. Disabled renderers add their materials too, though
        // not to ActiveRendererCount.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in copy.GetComponentsInChildren<Renderer>())
        {
            if (renderer.Enabled)
            {
                report.ActiveRendererCount++;
            }

            foreach (var m in renderer.SharedMaterials)
            {
                if (m != null)
                {
                    materials.Add(m);
                }
            }
        }

        report.MaterialCount = materials.Count;
    }

    /// <summary>
    /// For a routine stopped after its report was listed. The caller must leave with yield break
    /// straight after, or the count would be lowered twice.
    /// </summary>
    private void Abort(TemplatePerformanceReport report)
    {
        DestroyCopies(report);
        UnfinishedCount--;
    }

    private static void DestroyCopies(TemplatePerformanceReport report)
    {
        foreach (var copy in report.CopyTemplates)
        {
            // Immediate, so the copies are gone before the routine goes on. Clearing the list
            // afterwards makes a second call harmless.
            EngineObject.DestroyImmediate(copy);
        }

        report.CopyTemplates.Clear();
    }

    /// <summary>
    /// Ascending, so the template with the most particles is the last line in the log. Sorting
    /// yields a new sequence and leaves _reports in its own order.
    /// </summary>
    public void PrintToLog()
    {
        foreach (var r in _reports.OrderBy(static r => r.MaxParticleCount))
        {
            LogManager.LogWarning(r.GetLog());
        }
    }

    public void PrintMobileLogSortingWithLoadTime()
    {
        LogManager.LogWarning(TemplatePerformanceReport.GetFileHead());
        foreach (var r in _reports.OrderBy(static r => r.LoadTime))
        {
            LogManager.LogWarning(r.GetFileContent());
        }
    }

    /// <summary>The table, most particles first, as "EffectPerformance.csv" in the log folder.</summary>
    public bool PrintToCsv()
    {
        var b = new StringBuilder(TemplatePerformanceReport.GetFileHead()).Append('\n');
        foreach (var r in _reports.OrderByDescending(static r => r.MaxParticleCount))
        {
            b.Append(r.GetFileContent()).Append('\n');
        }

        return DebugFiles.Write("EffectPerformance.csv", b.ToString());
    }

    /// <summary>
    /// Calls the action once per report before returning, with the same text as PrintToLog but the
    /// most particles first.
    /// </summary>
    public void ForeachReport(Action<string> refreshReportAction)
    {
        foreach (var r in _reports.OrderByDescending(static r => r.MaxParticleCount))
        {
            refreshReportAction(r.GetLog());
        }
    }

    /// <summary>"Effect性能": the effect templates, written as a table.</summary>
    public static IEnumerator EffectPerformance() => Run(static c => c.AnalyzeAllFxs(), static c => c.PrintToCsv());

    /// <summary>"UIEffect性能": the UI effect templates, logged.</summary>
    public static IEnumerator UIEffectPerformance() => Run(static c => c.AnalyzeAllUIEffects(), PrintLogs);

    /// <summary>"UI性能": the UI templates but the canvas, logged.</summary>
    public static IEnumerator UIPerformance() => Run(static c => c.AnalyzeAllUIs(), PrintLogs);

    private static void PrintLogs(TemplatePerformanceChecker c)
    {
        c.PrintMobileLogSortingWithLoadTime();
        c.PrintToLog();
    }

    /// <summary>
    /// The wait is fixed when analyze returns: 30 templates at the default settings give 30
    /// seconds. Printing then starts without looking at UnfinishedCount.
    /// </summary>
    private static IEnumerator Run(Action<TemplatePerformanceChecker> analyze, Action<TemplatePerformanceChecker> print)
    {
        yield return WaitForEndOfFrame.Instance;
        var checker = new TemplatePerformanceChecker();
        analyze(checker);
        yield return new WaitForSeconds(checker.TotalTime);
        print(checker);
    }
}

/// <summary>The analyser's frame measurement: frame times and particle sums until the test duration is reached.</summary>
internal sealed class FrameSampler
{
    private readonly float _duration;
    private readonly int _topN;
    private readonly int _copies;
    private readonly List<float> _frames = new();
    private float _t;
    private float _min = float.MaxValue;
    /// <summary>
    /// The lowest float, so the first frame always becomes the maximum.
    /// </summary>
    private float _max = -float.MaxValue;
    private float _maxAt;
    private int _maxParticles;
    private float _maxParticlesAt;

    public FrameSampler(float duration, int topN, int copies)
    {
        _duration = duration;
        _topN = topN;
        _copies = Math.Max(1, copies);
    }

    /// <summary>
    /// The frame that crosses the limit is kept whole: with a duration of 1 and frames of 0.4,
    /// three samples are taken.
    /// </summary>
    public bool Done => _t >= _duration;

    public int SampleCount => _frames.Count;

    /// <summary>
    /// The longest frame is stamped with its start, the particle peak with the end of its frame.
    /// For frames of 0.02, 0.05 and 0.03 the longest is stamped 0.02; a peak in that same frame is
    /// stamped 0.07. Ties keep the earlier frame.
    /// </summary>
    public void Add(float dt, int particles)
    {
        _min = Math.Min(_min, dt);
        if (dt > _max)
        {
            _max = dt;
            _maxAt = _t;
        }

        _frames.Add(dt);
        _t += dt;
        if (particles > _maxParticles)
        {
            _maxParticles = particles;
            _maxParticlesAt = _t;
        }
    }

    /// <summary>
    /// Divides times and particles by the number of copies but leaves the moments of occurrence as
    /// they are. Particles use integer division, so 7 over 2 copies gives 3.
    /// </summary>
    public void CopyTo(TemplatePerformanceReport report)
    {
        report.MinRenderTime = _min / _copies;
        report.MaxRenderTime = _max / _copies;
        report.MaxRenderOccurTime = _maxAt;
        report.MaxParticleCount = _maxParticles / _copies;
        report.MaxParticleOccurTime = _maxParticlesAt;
        // Fewer frames than asked for are averaged over those present. The top 2 of 0.02, 0.05 and
        // 0.03 sum to 0.08, giving 0.04, or 0.02 with two copies; no frames give 0 instead of NaN.
        var n = Math.Min(_topN, _frames.Count);
        var top = _frames.OrderByDescending(static f => f).Take(n).Sum();
        report.TopNFramesAvgRenderTime = n == 0 ? 0f : top / n / _copies;
    }
}
