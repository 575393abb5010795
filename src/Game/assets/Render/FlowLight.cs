using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Sweeps the shine texture's offset across a UI image's flow-light material, a number of times or endlessly.</summary>
public sealed class SpriteFlowlightDelayAdditiveNewSeting : Behaviour
{
    public enum MoveDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The material colour slot that carries the shine texture's offset (x, y) for the flow-light shader.</summary>
    public const string FlowlightTexOffsetName = "_FlowlightTex";

    public MoveDirection moveDirection = MoveDirection.Horizontal;
    public bool isLoop;
    public int count;
    public float offsetStartValue;
    public float offsetEndValue = 1;
    public float duraturnTime = 1;
    public float intervalTime = 1;
    public float delayTime;
    public Image? image;
    public Material? material;

    private int _counter;
    private bool _disabled;

    /// <summary>Completed and started sweeps since the last activation.</summary>
    public int SweepCount => _counter;

    private string GroupName => StringUtils.LinkText(GameObject.Name, " (", GetType().FullName, ")");

    protected override void OnCreate()
    {
        image ??= GameObject.GetComponent<Image>();
        if (image == null)
        {
            LogManager.LogError("_image == null:", GameObject.Name);
            _disabled = true;
            return;
        }

        material ??= image.Material;
    }

    protected override void OnEnable()
    {
        if (!_disabled)
        {
            Move();
        }
    }

    protected override void OnDisable()
    {
        ManagerMediator.TaskQueueManager?.StopGroup(GroupName);
    }

    public void Move()
    {
        var queues = ManagerMediator.TaskQueueManager;
        if (queues == null)
        {
            return;
        }

        var group = GroupName;
        queues.StopGroup(group);
        _counter = 0;
        queues.DelayAction(() => queues.LoopAction(Sweep, () => duraturnTime + intervalTime, false, group, -1), delayTime);
    }

    private void Sweep()
    {
        _counter++;
        if (!isLoop && _counter >= count)
        {
            ManagerMediator.TaskQueueManager?.StopGroup(GroupName);
        }

        if (!IsAlive || material == null)
        {
            return;
        }

        var target = material;
        TweenBase.DoValueActing(v =>
        {
            var offset = moveDirection == MoveDirection.Horizontal ? new Vector2(v, 1) : new Vector2(0, v);
            target.SetColor(FlowlightTexOffsetName, new Vector4(offset, 0, 0));
        }, offsetStartValue, offsetEndValue, duraturnTime, Ease.Linear, 0, null);
    }
}

/// <summary>Loads the flow-light mask texture of a UI image's material.</summary>
public sealed class UIFlowLightShaderHelper : Behaviour
{
    public const string ResourcePath = "EffectsUI/Textures/Other/UIFlowLightMask/";
    public const string MaskEndStr = "_Mask";
    public const string TextureName = "_FlowlightMaskTex";

    public Image? image;

    /// <summary>The mask texture loaded last (the "_FlowlightMaskTex" of the shine).</summary>
    public Texture? MaskTexture { get; private set; }

    public void SetFlowlightMaskTex(string mainTexName)
    {
        image ??= GameObject.GetComponent<Image>();
        if (image == null)
        {
            LogManager.LogError("_image == null:", GameObject.Name);
            return;
        }

        var path = ResourcePath + mainTexName + MaskEndStr;
        var target = image;
        RTextureLoader.Load(path, (ok, texture) =>
        {
            if (!ok || texture == null)
            {
                LogManager.LogError("贴图加载失败:", path);
                return;
            }

            // The engine's materials have no named texture slots: the mask is kept here for the shine's drawer.
            MaskTexture = texture;
            target.SetNativeSize();
        });
    }
}
