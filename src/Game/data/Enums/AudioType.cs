namespace com.brenmoor.Common;

/// <summary>The sound service; this part holds the channel groups that the audio table names.</summary>
public partial class AudioManager
{
    /// <summary>One channel group of the sound service.</summary>
    public partial class AudioTypeSource
    {
        /// <summary>Channel groups that play sounds.</summary>
        public enum AudioType
        {
            Bgm = 0,
            UI = 1,
            Model = 2,
            BattleVoice = 3,
        }
    }
}
