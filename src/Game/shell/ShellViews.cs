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

    /// <summary>The shade drawn under the tip line, kept to the same text.</summary>
    public Text? TipShade { get; set; }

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

    /// <summary>Shows the tip line for a defined text id, with that text of the shell's store when the store has it (else the line keeps its text).</summary>
    public void ShowTip(ShellTextDictType type, params object[] args)
    {
        if (Enum.IsDefined(type))
        {
            Tip?.GameObject.SetActive(true);
            SetTipText(type, args);
        }
    }

    /// <summary>The shell store's text of the id with the values filled in; nothing when the store lacks it.</summary>
    private void SetTipText(ShellTextDictType type, object[] args)
    {
        if (Tip != null && ShellTexts.Of(type, args) is { Length: > 0 } text)
        {
            Tip.Value = text;
            if (TipShade != null)
            {
                TipShade.Value = text;
            }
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
        SetTipText(type, args);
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

    /// <summary>Shows the box with the shell store's text of the id (the box's own text when the store lacks it).</summary>
    public void Show(ShellTextDictType type, Action<bool> click) => Show(ShellTexts.Of(type, null), click);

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

    /// <summary>The shell's own texts and configuration, once the shell made them.</summary>
    public Store.DataManager? ShellData { get; set; }

    public void Init(GameObject? uiCanvasGo, ShellLoadingUIView? shellLoadingUiView, ShellMessageBoxUIView? shellMessageBoxView)
    {
        LogManager.Log("UI Start Command");
        InitCanvas(uiCanvasGo);
        ShellLoadingUiView = shellLoadingUiView;
        ShellMessageBoxUiView = shellMessageBoxView;
    }

    /// <summary>The canvas registered under the layer's name; none for an undefined layer (no line) or a layer without a canvas (an error line).</summary>
    public Canvas? GetCanvas(SortingLayerType layer)
    {
        if (!Enum.IsDefined(layer))
        {
            return null;
        }

        var name = layer.ToString();
        if (Canvases.TryGetValue(name, out var canvas))
        {
            return canvas;
        }

        LogManager.LogError("Can't find canvas of ", name);
        return null;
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

            // The screen device's camera rectangle for both cameras, and its match factor for every canvas scaler.
            var host = ShellEngineSDKManager.Instance;
            var screen = host?.ScreenDevice ?? throw new InvalidOperationException("the shell has no screen device");
            var r = screen.CameraRect;
            var rect = new Tarnwick.Engine.Scene3D.DrawRectF(r.X, r.Y, r.Width, r.Height);
            if (host.SceneCamera != null)
            {
                host.SceneCamera.Rect = rect;
            }

            UICamera.Rect = rect;
            foreach (var canvas in Canvases.Values)
            {
                if (canvas.GetComponent<CanvasScaler>() is { } scaler)
                {
                    scaler.MatchWidthOrHeight = screen.MatchWidthOrHeight;
                }
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }
}

/// <summary>The shell's own texts, from the store the shell registered at its start ("#n" a line break).</summary>
public static class ShellTexts
{
    /// <summary>The text of the id, filled with the values; the empty text before the store is in or for a missing row.</summary>
    public static string Of(ShellTextDictType type, object[]? args)
    {
        if (UIManager.Instance?.ShellData is not { IsRegisterComplete: true } store)
        {
            return "";
        }

        return store.GetShellTextString(type, args is { Length: > 0 } ? args : null).Replace("#n", "\n", StringComparison.Ordinal);
    }
}
