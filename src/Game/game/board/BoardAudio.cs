using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>Every sound of the play field goes out here: through the audio manager, with a log line naming it.</summary>
public static class BoardAudio
{
    public static void Play(AudioId id)
    {
        LogManager.LogInfo("board sound ", id);
        EngineSDKManager.Existing?.AudioManager?.PlayAudio(id);
    }

    /// <summary>One of <paramref name="ids"/>, picked uniformly with <paramref name="random"/>.</summary>
    public static void PlayOneOf(int[] ids, Tarnwick.Engine.RandomSource random) => Play((AudioId)ids[random.Range(0, ids.Length)]);
}
