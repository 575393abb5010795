namespace com.brenmoor.Common;

/// <summary>A model's sounds by kind.</summary>
public static class ModelUtils
{
    public const AudioId InvalidAudioId = (AudioId)(-1);

    /// <summary>The sound of that kind of the model's sound row; -1 for a model without one or one the model table lacks.</summary>
    public static AudioId GetAudioIdByModelAudioType(int modelId, TableTemplateModelAudio.AudioType audioType) =>
        DataManager.Current is { } store ? GetAudioIdByModelAudioType(store, modelId, audioType) : InvalidAudioId;

    public static AudioId GetAudioIdByModelAudioType(DataManager store, int modelId, TableTemplateModelAudio.AudioType audioType)
    {
        var model = store.GetTableData<TableTemplateModel>(modelId);
        if (model == null || model.ModelAudioId == -1)
        {
            return InvalidAudioId;
        }

        var audio = store.GetTableData<TableTemplateModelAudio>(model.ModelAudioId);
        return audio == null ? InvalidAudioId : (AudioId)audio.GetAudioId(audioType);
    }
}
