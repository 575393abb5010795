namespace com.brenmoor.Common;

/// <summary>
/// The scene state: the current scene (a row of the scene table), the scenes left behind with the UI state to
/// restore on return, the progress of the load and preload steps and the loading screen's close delay. Only the
/// debug console changes scenes, so in play it stays idle: id -1, no row, type -1, preload not complete.
/// </summary>
public sealed class SceneModel : Singleton<SceneModel>, IModelSingleton
{
    private SceneId _currentSceneId = TypeUtils.GetEnumInvalid<SceneId>();

    private SceneModel()
    {
    }

    /// <summary>Setting it loads <see cref="Template"/>: the scene table's row, or null when there is none.</summary>
    public SceneId CurrentSceneId
    {
        get => _currentSceneId;
        set
        {
            _currentSceneId = value;
            Template = FindRow(value);
        }
    }

    public TableTemplateScene? Template { get; private set; }

    public SceneType CurrentSceneType => Template?.SceneType ?? TypeUtils.GetEnumInvalid<SceneType>();

    public List<OpenedSceneData> OpenedScenes { get; } = new();

    public bool IsChangeScene { get; set; }

    public TaskQueue? LoadSceneTaskQueue { get; set; }

    public bool IsPreloadSceneComplete { get; set; }

    public bool IsPreloadOtherComplete { get; set; }

    public bool IsFirstEnterScene { get; set; }

    public float NextLoadingCloseDelayTime { get; set; }

    public bool NextIsNotResetScrollValue { get; set; }

    public Dictionary<string, bool> PreloadedTemplatePools { get; } = new(StringComparer.Ordinal);

    public bool IsPreloadComplete => IsPreloadSceneComplete && IsPreloadOtherComplete;

    /// <summary>The scene table's row of an id, or null (without an error line) when the table has none.</summary>
    public static TableTemplateScene? FindRow(SceneId id) =>
        DataManager.Current is { } store && store.IsTableContainsRow<TableTemplateScene>((int)id)
            ? store.GetTableData<TableTemplateScene>((int)id)
            : null;

    public void UsePreloadedTemplatePool(string path) => PreloadedTemplatePools[path] = true;

    public void Init() => CurrentSceneId = TypeUtils.GetEnumInvalid<SceneId>();

    public void Clear()
    {
    }

    public void OnLoadData()
    {
    }

    public void OnHumanLoginBefore()
    {
    }

    public void OnHumanLogin()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
    }

    /// <summary>A scene left by a forward change, with the UI history to restore when the player returns to it.</summary>
    public sealed class OpenedSceneData
    {
        public SceneId SceneId = TypeUtils.GetEnumInvalid<SceneId>();
        public List<UIDefine.Name> FullScreenUINames = new();
        public Dictionary<UIDefine.Name, List<UIDefine.Name>> PopupUINames = new();

        public static OpenedSceneData? SetValue(OpenedSceneData? openedSceneData, SceneId sceneId, IReadOnlyList<UIDefine.Name> fullScreenUINames,
            IReadOnlyDictionary<UIDefine.Name, List<UIDefine.Name>> popupUINames)
        {
            if (openedSceneData == null)
            {
                return null;
            }

            openedSceneData.SceneId = sceneId;
            openedSceneData.FullScreenUINames = new List<UIDefine.Name>(fullScreenUINames);
            foreach (var (key, list) in popupUINames)
            {
                openedSceneData.PopupUINames[key] = new List<UIDefine.Name>(list);
            }

            return openedSceneData;
        }

        /// <summary>Appends the stored history to the given one; a pop-up list already there is replaced.</summary>
        public void GetValue(List<UIDefine.Name> fullScreenUINames, Dictionary<UIDefine.Name, List<UIDefine.Name>> popupUINames)
        {
            fullScreenUINames.AddRange(FullScreenUINames);
            foreach (var (key, list) in PopupUINames)
            {
                popupUINames[key] = new List<UIDefine.Name>(list);
            }
        }

        /// <summary>Appends the stored history to the UI history; a pop-up list already there is replaced.</summary>
        public void GetValue(ScreenStack history) => history.Append(FullScreenUINames, PopupUINames);
    }
}
