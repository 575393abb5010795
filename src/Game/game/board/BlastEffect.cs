using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>The flash of a blast ("UI/bao": its horizontal arm "dian", its vertical arm "dian1" hidden), gone after 3 s.</summary>
public static class BlastEffect
{
    public const string TemplatePath = "MainLogic/Templates/UI/bao";
    public const float LifeSeconds = 3f;

    /// <summary>Seconds the flash swells and fades (well within its life).</summary>
    public const float FadeSeconds = 0.6f;

    public static GameObject? Spawn(Transform? parent, Vector3 position, GameContainer board)
    {
        if (parent == null)
        {
            return null;
        }

        var copy = Preload.Load<Template>(TemplatePath)?.Instantiate(parent);
        if (copy == null)
        {
            LogManager.LogError("play-field template missing: ", TemplatePath);
            return null;
        }

        copy.Transform.LocalPosition = position;
        var t = copy.Transform;
        var group = copy.GetComponent<CanvasGroup>();
        TweenBase.DoValueActing(v =>
        {
            if (EngineObject.Alive(copy))
            {
                t.LocalScale = new Vector3(0.6f + 0.6f * v, 0.6f + 0.6f * v, 1f);
                if (group != null)
                {
                    group.Alpha = v < 0.5f ? 1f : 2f - 2f * v;
                }
            }
        }, 0f, 1f, FadeSeconds, Ease.OutCubic, 0f, null);
        DelayAction.Invoke(() => SceneObjectHelper.Destroy(copy), LifeSeconds, GameContainer.GroupName);
        return copy;
    }

    /// <summary>The first descendant of <paramref name="root"/> with the name, hidden ones too when asked.</summary>
    public static Transform? FindNamed(GameObject? root, string name, bool includeHidden)
    {
        if (root == null)
        {
            return null;
        }

        foreach (var t in root.GetComponentsInChildren<Transform>(includeHidden))
        {
            if (t.GameObject.Name == name)
            {
                return t;
            }
        }

        return null;
    }
}
