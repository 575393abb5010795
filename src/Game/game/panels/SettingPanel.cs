/*
 * Shows the three switches from the model's saved system settings and lets a tap flip one.
 * OnCreate binds the clicks, and a switch handler passes through Switch, which changes and saves
 * the setting, before redrawing its icon. Open fills in the title, button and icons before the
 * base animation starts, then shows the native ad and a repeating task that shows it again; Close
 * ends both. Restart dispatches the main init signal and then closes the panel.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The settings panel: music, sound-effect and vibration switches, saved at the tap, and while a stage is
/// played a restart button that rebuilds the stage after a rewarded video. Vibration has no device on the
/// desktop; its switch is kept and saved all the same.
/// </summary>
public sealed class SettingPanel : Panel
{
    public const string TaskGroup = "SettingPanel";
    public const string SpriteFolder = "MainLogic/Themes/Default/";

    public Image? Music;
    public Image? Sound;
    public Image? Vibrate;

    /// <summary>The restart button; shown only while playing.</summary>
    public GameObject? Button;

    public GameObject? CloseButton;

    /// <summary>The rewarded video; the ads facade unless given.</summary>
    public IRewardVideo Video { get; set; } = FacadeRewardVideo.Instance;

    /// <summary>
    /// Null while the model has no record; the icons then show music and sound on and vibration
    /// off.
    /// </summary>
    private static SystemSetting? System => PanelKit.Model.Record?.System;

    public override void Open()
    {
        // The base makes the same check, but its return would not stop the ad and the loop below
        // from starting again, for example while the closing animation still keeps the object
        // active.
        if (GameObject.ActiveSelf)
        {
            return;
        }

        var model = PanelKit.Model;
        var title = Title?.GameObject.GetComponentsInChildren<Text>(true);
        var text = model.Playing
            ? PanelKit.Text(TextDictType.SettingPanelTitlePlaying, model.Role.Stage)
            : PanelKit.Text(TextDictType.SettingPanelTitle);
        foreach (var t in title ?? [])
        {
            PanelKit.SetText(t, text);
        }

        Nodes.SetActive(Button, model.Playing);
        SetMusicIcon();
        SetSoundIcon();
        SetVibrateIcon();
        base.Open();
        PanelKit.ShowNativeAd();

        var tasks = PanelKit.Tasks;
        // Stopping the group first leaves a single loop after reopening. It runs every 60 seconds
        // and shows the ad only while one is still wanted and ready.
        tasks?.StopGroup(TaskGroup);
        tasks?.LoopAction(static () =>
        {
            if (IdiomSDKManager.isShowNative && IdiomSDKManager.readyNative())
            {
                IdiomSDKManager.showNative(PanelKit.NativeAdPosition);
            }
        }, 60f, false, TaskGroup);
    }

    public override void Close()
    {
        // Repeats the base check so that a second tap during the 0.2 s closing does not replay the
        // sound or clean and reload the ad again.
        if (!GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        base.Close();
        PanelKit.Tasks?.StopGroup(TaskGroup);
        PanelKit.EndNativeAd();
    }

    public void SetMusicIcon() => SetIcon(Music, System?.IsMusicOn ?? true, "Image_SheZhi_YinYue");

    public void SetSoundIcon() => SetIcon(Sound, System?.IsSoundEffectOn ?? true, "Image_SheZhi_YinXiao");

    public void SetVibrateIcon() => SetIcon(Vibrate, System?.IsVibrateOn ?? false, "Image_SheZhi_ZhenDong");

    public void OnMusicClick()
    {
        PanelKit.Sound(AudioId.Button);
        // The setting is already flipped here, so true means music was just turned on. Without a
        // record the result is null and the playing music is left alone.
        if (Switch(static s => s.IsMusicOn = !s.IsMusicOn) is { } system)
        {
            if (system.IsMusicOn)
            {
                PanelKit.Sound(AudioId.BGM);
            }
            else
            {
                PanelKit.StopSound(AudioId.BGM);
            }
        }

        SetMusicIcon();
    }

    public void OnSoundClick()
    {
        PanelKit.Sound(AudioId.Button);
        Switch(static s => s.IsSoundEffectOn = !s.IsSoundEffectOn);
        SetSoundIcon();
    }

    public void OnVibrateClick()
    {
        PanelKit.Sound(AudioId.Button);
        Switch(static s => s.IsVibrateOn = !s.IsVibrateOn);
        SetVibrateIcon();
    }

    /// <summary>Rebuilds the stage being played after a watched video (at once on a debug build).</summary>
    public void OnRestartClick()
    {
        PanelKit.Sound(AudioId.Button);
        if (!PanelKit.Model.Playing || !GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        if (PanelKit.IsDebug)
        {
            Restart();
            return;
        }

        // A tap without a ready video only starts loading one; restarting then takes another tap.
        if (!Video.IsReady())
        {
            Video.Load();
            return;
        }

        RewardOnce.Show(Video, () =>
        {
            // The reward may arrive after the panel was closed or destroyed, and the stage is then
            // left as it is.
            if (IsAlive && GameObject.ActiveSelf && !IsClosing)
            {
                Restart();
            }
        });
    }

    public void OnCloseClick() => Close();

    protected override void OnCreate()
    {
        PanelKit.OnClick(Music, OnMusicClick);
        PanelKit.OnClick(Sound, OnSoundClick);
        PanelKit.OnClick(Vibrate, OnVibrateClick);
        PanelKit.OnClick(Button, OnRestartClick);
        PanelKit.OnClick(CloseButton, OnCloseClick);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Covers a panel destroyed without Close, whose loop would otherwise keep running.
        PanelKit.Tasks?.StopGroup(TaskGroup);
    }

    private void Restart()
    {
        var model = PanelKit.Model;
        model.LastShowInterstitalAdTime = model.ServerTime;
        MainLogicSignalManager.Instance?.ViewSignalManager.MainInitSignal.Dispatch(false);
        Close();
    }

    private static SystemSetting? Switch(Action<SystemSetting> change)
    {
        var record = PanelKit.Model.Record;
        if (record == null)
        {
            return null;
        }

        change(record.System);
        record.SaveSystem();
        return record.System;
    }

    /// <summary>The state sprite goes on the last image among the switch's own and its active children's images.</summary>
    private static void SetIcon(Image? button, bool on, string sprite)
    {
        if (button == null || !button.IsAlive)
        {
            return;
        }

        var images = button.GetComponentsInChildren<Image>(false);
        var target = images.Length > 0 ? images[^1] : button;
        // Music on gives "MainLogic/Themes/Default/Image_SheZhi_YinYue1" and off ends in 2; a
        // missing sprite keeps the current one.
        target.Sprite = PanelKit.Sprite(SpriteFolder + sprite + (on ? "1" : "2")) ?? target.Sprite;
    }
}
