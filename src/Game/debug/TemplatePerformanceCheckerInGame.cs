using System.Globalization;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;

namespace com.brenmoor.Common;

/// <summary>
/// A census of the live particle effects, grouped by object name: every active object under the game root and
/// under the engine-side service host whose name begins with an effect prefix, with the live particles of its
/// emitters and particle systems. An effect under a scene effect is counted with that scene effect.
/// </summary>
public sealed class TemplatePerformanceCheckerInGame
{
    private static readonly string[] s_Prefixes = { "BFX_", "UIFX_", "SceneFX_", "ScenesFX_" };
    private static float _oldTime;

    private readonly List<EffectPerformanceReport> _reports = new();
    private readonly IEnumerable<Transform?> _roots;
    private int _totalParticleCount;

    /// <summary>A census of <paramref name="roots"/> in order; by default the game root, then the engine-side service host.</summary>
    public TemplatePerformanceCheckerInGame(IEnumerable<Transform?>? roots = null) => _roots = roots ?? DefaultRoots();

    public static IEnumerable<Transform?> DefaultRoots() =>
        new[] { ContextEntranceUtils.EntranceRoot?.Transform, EngineSDKManager.Instance?.Transform };

    internal IReadOnlyList<EffectPerformanceReport> Reports => _reports;

    internal int TotalParticleCount => _totalParticleCount;

    /// <summary>One census; it pauses the game (time scale 0) and leaves it paused.</summary>
    public void AnalyzeAllEffectsInGame()
    {
        Time.TimeScale = 0f;
        var found = new List<Transform>();
        foreach (var root in _roots)
        {
            if (root != null)
            {
                Collect(root, found);
            }
        }

        var counters = new List<IParticleCounter>();
        foreach (var t in found)
        {
            if (t.Parent is { } parent && IsSceneEffect(parent.Name))
            {
                continue;
            }

            var row = _reports.Find(r => string.Equals(r.Name, t.Name, StringComparison.Ordinal));
            if (row == null)
            {
                row = new EffectPerformanceReport { Name = t.Name };
                _reports.Add(row);
            }

            row.TemplateCount++;
            counters.Clear();
            t.GameObject.GetComponentsInChildren(counters);
            foreach (var c in counters)
            {
                row.TotalParticleCount += c.ParticleCount;
                _totalParticleCount += c.ParticleCount;
            }
        }

        // Stable: rows of equal counts keep the order they were found in.
        var sorted = _reports.OrderBy(static r => r.TotalParticleCount).ToList();
        _reports.Clear();
        _reports.AddRange(sorted);
    }

    private static bool IsSceneEffect(string name) =>
        name.StartsWith("SceneFX_", StringComparison.Ordinal) || name.StartsWith("ScenesFX_", StringComparison.Ordinal);

    private static void Collect(Transform t, List<Transform> found)
    {
        foreach (var prefix in s_Prefixes)
        {
            if (t.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                found.Add(t);
                break;
            }
        }

        foreach (var child in t.Children)
        {
            if (child.GameObject.ActiveInHierarchy)
            {
                Collect(child, found);
            }
        }
    }

    public void PrintToLog()
    {
        var sum = 0;
        foreach (var r in _reports)
        {
            LogManager.LogWarning(r.GetLog());
            sum += r.TotalParticleCount;
        }

        LogManager.LogWarning("当前帧粒子数：", sum);
    }

    /// <summary>Starts the clock of the periodic census and of the log service's frame-rate samples.</summary>
    public static void Restart()
    {
        _oldTime = Time.ElapsedTime;
        LogManager.SetFpsSampleStart(_oldTime);
    }

    /// <summary>One periodic row: frame rate, time since <see cref="Restart"/>, all particles, then the rows, most particles first.</summary>
    public void AppendCsvContent(StringBuilder builder, float fps)
    {
        var since = Math.Round(Time.ElapsedTime - _oldTime, 3);
        builder.Append(CultureInfo.InvariantCulture, $"\n{fps}\t{since}\t{_totalParticleCount}");
        for (var i = _reports.Count - 1; i >= 0; i--)
        {
            builder.Append('\t').Append(_reports[i].GetFileContent());
        }
    }

    /// <summary>The census as a table in the log folder ("EffectPerformance" + day and time + ".csv").</summary>
    public void PrintToCsv()
    {
        var b = new StringBuilder(EffectPerformanceReport.GetFileHead());
        foreach (var r in _reports)
        {
            b.Append('\n').Append(r.GetFileContent());
        }

        var name = "EffectPerformance" + DateTime.Now.ToString("ddHHmmss", CultureInfo.InvariantCulture) + ".csv";
        DebugFiles.Write(name, b.ToString());
    }
}
