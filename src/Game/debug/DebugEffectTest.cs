using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.Common;

/// <summary>
/// "changEffect id,num,offset,scale": clears the effect root, then plays <c>num</c> copies of the effect-table
/// template <c>id</c>, each <c>offset</c> further along x and its scale multiplied by <c>scale</c>. Only the last
/// copy is destroyed 3 s later; the others stay until the next test clears the root.
/// </summary>
internal sealed class DebugEffectTest
{
    public const string PlayGroup = "effectitemPlay";

    private Dictionary<int, string>? _allEffectTemplates;

    /// <summary>The effect service and the task queues the test plays through (the engine-side host's by default).</summary>
    public Func<EffectManager?> Effects { get; set; } = static () => ManagerMediator.EffectManager;

    public Func<TaskQueueManager?> Tasks { get; set; } = static () => ManagerMediator.TaskQueueManager;

    /// <summary>Effect templates by id; read from the effect table at first use unless given.</summary>
    public Dictionary<int, string>? Templates
    {
        set => _allEffectTemplates = value;
    }

    /// <summary>Effect templates by id, from the effect table (rows with a resource path), read at first use.</summary>
    public IReadOnlyDictionary<int, string> AllEffectTemplates => _allEffectTemplates ??= ReadEffectTable();

    private static Dictionary<int, string> ReadEffectTable()
    {
        var map = new Dictionary<int, string>();
        (DataManager.Current ?? ManagerMediator.DataManager)?.TableTemplatesForeach<TableTemplateEffect>(row =>
        {
            if (row.EffectDatabaseValue.EffectResourcePath.Length > 0)
            {
                map[row.TemplateId] = row.EffectDatabaseValue.EffectResourcePath;
            }
        });
        return map;
    }

    /// <summary>The copies played by the last test (for the tests).</summary>
    internal List<GameObject> LastCopies { get; } = new();

    public void ChangeEffect(int id, int num, int offset, int scale)
    {
        if (!AllEffectTemplates.TryGetValue(id, out var path) || Effects() is not { } effects)
        {
            return;
        }

        var root = effects.RootTransform;
        for (var i = root.Children.Count - 1; i >= 0; i--)
        {
            EngineObject.Destroy(root.Children[i].GameObject);
        }

        LastCopies.Clear();
        for (var k = 0; k < num; k++)
        {
            var template = EngineCore.Current is { } engine ? ResourceStore.For(engine).Load<Template>(path) : null;
            if (template?.Instantiate(root) is not { } copy)
            {
                continue;
            }

            var t = copy.Transform;
            t.LocalPosition += new Vector3(offset * (k + 1), 0f, 0f);
            t.LocalScale *= scale;
            effects.Play(copy);
            LastCopies.Add(copy);
            if (Tasks() is { } tasks)
            {
                tasks.StopGroup(PlayGroup);
                tasks.DelayAction(() => EngineObject.Destroy(copy), 3f, PlayGroup);
            }
        }
    }
}
