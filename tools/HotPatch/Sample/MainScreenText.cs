using com.brenmoor.Common;
using com.brenmoor.HotPatch;
using Tarnwick.Platform.HotPatch;

namespace Tarnwick.SamplePatch;

/// <summary>The sample patch: the main screen's level line reads "Patched level N"; every other text stays as the tables give it.</summary>
public static class MainScreenText
{
    public const string Format = "Patched level ";

    [HotPatch((int)HookIds.MainUIView__Text)]
    public static string Text(TextDictType id, object?[] args) =>
        id == TextDictType.SettingPanelTitlePlaying && args.Length > 0
            ? Format + args[0]
            : DataManager.Current?.TextDict.GetString(id, args) ?? "";
}
