using System.Collections;

namespace com.brenmoor.Common;

/// <summary>The per-scene-type preloads (nothing to do for this game's scenes) and the preload of a model's sounds.</summary>
public sealed partial class PreloadSceneCommand
{
    public static IEnumerator PreloadCombatAsync()
    {
        yield break;
    }

    public static IEnumerator PreloadLoginAsync()
    {
        yield break;
    }

    public static IEnumerator PreloadHallAsync()
    {
        yield break;
    }

    /// <summary>Starts loading the clip of every sound of the model's sound row that the audio table knows; it does not wait for them.</summary>
    public static IEnumerator PreloadModelAudioAsync(int modelId)
    {
        foreach (var type in Enum.GetValues<TableTemplateModelAudio.AudioType>())
        {
            var id = ModelUtils.GetAudioIdByModelAudioType(modelId, type);
            if (id != ModelUtils.InvalidAudioId && Enum.IsDefined(id) && AudioManager.Row(id) is { } row)
            {
                RAudioClipLoader.Load(row.ResourcePath);
            }
        }

        yield break;
    }
}
