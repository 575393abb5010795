namespace com.brenmoor.Common;

/// <summary>Voice lines: one of a voice's sounds picked at random, the voice counted as speaking while its clip lasts.</summary>
public partial class AudioManager
{
    public const string BattleVoiceGroup = "BattleVoice";

    /// <summary>The voice-table row of an id, or none; read from the current table store.</summary>
    public Func<int, TableTemplateVoice?> VoiceRowSource { get; set; } = static id => DataManager.Current?.GetTableData<TableTemplateVoice>(id);

    /// <summary>The task queues the speaking time runs on; the shared one when unset.</summary>
    public TaskQueueManager? Tasks { get; set; }

    /// <summary>
    /// Speaks the voice: nothing for the invalid voice or the one speaking now, or a voice without sounds; else one of
    /// its sounds plays and the voice stays current for that clip's length. The delay is not used.
    /// </summary>
    public void PlayVoice(VoiceId voiceId, int delayTime = 0)
    {
        if ((int)voiceId == -1 || voiceId == CurrentPlayVoiceId || VoiceRowSource((int)voiceId) is not { } row || row.AudioIds is not { Count: > 0 } ids)
        {
            return;
        }

        var audioId = (AudioId)ids[MathUtils.Random(0, ids.Count)];
        PlayAudio(audioId);
        var tasks = Tasks ?? ManagerMediator.TaskQueueManager;
        tasks?.StopGroup(BattleVoiceGroup);
        GetAudioLength(audioId, length =>
            tasks?.DelayAction(() => CurrentPlayVoiceId = voiceId, () => CurrentPlayVoiceId = (VoiceId)(-1), length, BattleVoiceGroup));
    }
}
