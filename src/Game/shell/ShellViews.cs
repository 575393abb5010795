using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.shell;

/// <summary>The shell's loading view: a tip line and a progress bar from 0 to 1.</summary>
public sealed class ShellLoadingUIView : Behaviour
{
    /// <summary>The self-advance of the bar per step.</summary>
    public const float Speed = 0.02f;

    private Routine? _selfRoutine;
    private float _value;

    /// <summary>The bar (values 0 to 1); may be missing.</summary>
    public Slider? Slider { get; set; }

    /// <summary>The tip line; keeps the text it was made with.</summary>
    public Text? Tip { get; set; }

    /// <summary>The bar's value.</summary>
    public float Value => _value;

    public bool IsProgressShown => Slider != null && Slider.GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        Tip?.GameObject.SetActive(true);
        SetValue(0);
        HideProgress();
    }

    public void HideProgress() => Slider?.GameObject.SetActive(false);

    /// <summary>Shows the tip line for a defined text id; its text is left as it is.</summary>
    public void ShowTip(ShellTextDictType type, params object[] args)
    {
        if (Enum.IsDefined(type))
        {
            Tip?.GameObject.SetActive(true);
        }
    }

    public void ShowProgress(float percent, ShellTextDictType type, params object[] args)
    {
        if (!Enum.IsDefined(type))
        {
            return;
        }

        Slider?.GameObject.SetActive(true);
        UpdateProgress(percent);
    }

    /// <summary>Sets the bar to the whole percent of the value (truncated, in single precision), at most 1.</summary>
    public void UpdateProgress(float percent)
    {
        float product = percent * 100f;
        SetValue(Math.Min((int)product, 100) * 0.01f);
    }

    /// <summary>Advances the bar by <see cref="Speed"/> now and at the end of every frame until it is full, then hides it.</summary>
    public IEnumerator UpdateProgressSelf()
    {
        while (true)
        {
            UpdateProgress(_value + Speed);
            if (_value >= 1f)
            {
                HideProgress();
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void StartToLoadResource()
    {
        ShowProgress(0, ShellTextDictType.LoadingResource);
        _selfRoutine?.Stop();
        _selfRoutine = ContextEntranceUtils.StaticStartRoutine(UpdateProgressSelf());
    }

    public void EndToLoadResource()
    {
        if (_selfRoutine is { IsRunning: true })
        {
            _selfRoutine.Stop();
        }

        _selfRoutine = null;
        UpdateProgress(1);
    }

    private void SetValue(float value)
    {
        _value = value;
        if (Slider != null)
        {
            Slider.SetValueWithoutNotify(value);
        }
    }
}

/// <summary>The shell's message box: a text and two buttons that report confirm (true) or cancel (false).</summary>
public sealed class ShellMessageBoxUIView : Behaviour
{
    public Text? Tip { get; set; }

    public Action<bool>? ClickAction { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Stores the callback, shows the box and, unless the tip is empty, sets its text.</summary>
    public void Show(string tip, Action<bool> click)
    {
        ClickAction = click;
        GameObject.SetActive(true);
        if (!string.IsNullOrEmpty(tip) && Tip != null)
        {
            Tip.Value = tip;
        }
    }

    /// <summary>The shell's own text store is not filled in this game, so the box keeps the text it was made with.</summary>
    public void Show(ShellTextDictType type, Action<bool> click) => Show("", click);

    public void Hide() => GameObject.SetActive(false);

    public void Click(bool isConfirm) => ClickAction?.Invoke(isConfirm);
}

/// <summary>A button of the shell's message box.</summary>
public sealed class ShellMessageBoxButton : Behaviour, IPointerClickHandler
{
    public ShellMessageBoxUIView? Box { get; set; }

    public bool IsConfirm { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Box?.Click(IsConfirm);
}

/// <summary>Registers the canvases of the shell's canvas tree and holds its two views.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const string UICameraName = "UI2DCamera";

    private UIManager()
    {
    }

    public Camera? UICamera { get; private set; }

    public Dictionary<string, Canvas> Canvases { get; } = new();

    public ShellLoadingUIView? ShellLoadingUiView { get; private set; }

    public ShellMessageBoxUIView? ShellMessageBoxUiView { get; private set; }

    public void Init(GameObject? uiCanvasGo, ShellLoadingUIView? shellLoadingUiView, ShellMessageBoxUIView? shellMessageBoxView)
    {
        LogManager.Log("UI Start Command");
        InitCanvas(uiCanvasGo);
        ShellLoadingUiView = shellLoadingUiView;
        ShellMessageBoxUiView = shellMessageBoxView;
    }

    public void InitCanvas(GameObject? uiCanvases)
    {
        try
        {
            Canvases.Clear();
            UICamera = null;
            if (uiCanvases == null)
            {
                LogManager.LogError("UICanvasGo错误");
                return;
            }

            foreach (var canvas in uiCanvases.GetComponentsInChildren<Canvas>(true))
            {
                if (ReferenceEquals(canvas.Transform.Parent, uiCanvases.Transform))
                {
                    Canvases.Add(canvas.GameObject.Name, canvas);
                }
            }

            var cameraObject = uiCanvases.Transform.Find(UICameraName)
                ?? throw new InvalidOperationException("no " + UICameraName + " under " + uiCanvases.Name);
            UICamera = cameraObject.GetComponent<Camera>()
                ?? throw new InvalidOperationException(UICameraName + " has no camera");
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }
}
