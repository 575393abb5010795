using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Every folder, file and resource path of the game, and the path helpers that go with them (the device paths
/// and the folder operations each have a file of their own).
/// Three kinds of path: resource paths (relative to the packaged resource root, "/"-separated), asset paths
/// (beginning with "Assets/", tools only) and full paths (absolute, normally below the persistent-data folder).
/// Every join goes through <see cref="CombinePath"/>. No helper changes the letter case of a folder that is
/// not its own (file names are case-sensitive), and a path built from data (a server-list name, the version
/// text, an archive entry) is kept inside its root: one that would leave it is refused with an error line.
/// </summary>
public static partial class PathUtils
{
    public const string AfficheFileName = "affiche.json";
    public const string UpdateTableDataName = "updatetable.bytes";
    public const string UpdateConfigName = "updateconfig.bytes";
    public const string HotPatchCodeName = "assembly-game.patch.bytes";
    public const string IdiomFolderName = "idioms";
    public const string IdiomExplainFolderName = "idiomsExplain";
    public const string IdiomDictionariesName = "idiomDictionaries";

    public const string AssetsName = "Assets";
    public const string ResourcesName = "Resources";
    public const string StreamingAssetsName = "StreamingAssets";
    public const string ResourcesAssetPath = "Assets/Resources";
    public const string ScenesAssetPath = "Assets/Scenes";
    public const string BytesResourcePath = "Bytes";
    public const string ConfigsResourcePath = "Configs";
    public const string AudiosResourcePath = "Audios";
    public const string DatabasesResourcePath = "Databases";
    public const string TemplatesResourcePath = "Templates";
    public const string TemplatesLightsResourcePath = "Templates/Lights";
    public const string TemplatesCamerasResourcePath = "Templates/Cameras";
    public const string TemplatesEffectsResourcePath = "Templates/Effects";
    public const string TemplatesUIEffectsResourcePath = "Templates/UIEffects";
    public const string TemplatesScenesResourcePath = "Templates/Scenes";
    public const string TemplatesJiaoFeiResourcePath = "Templates/Scenes/JiaoFei";
    public const string TemplatesRolesTankResourcePath = "Templates/Roles/Tank";
    public const string TemplatesUIsResourcePath = "Templates/UIs";
    public const string TemplatesUIsWidgetsResourcePath = "Templates/UIs/Widgets";
    public const string UISpritesResourcePath = "UI/Atlases";
    public const string UISkinsResourcePath = "UI/Skins";
    public const string UIMaterialsResourcePath = "UI/Materials";
    public const string UITexturesResourcePath = "UI/Textures";
    public const string EffectUIAnimationsNonReferencesPath = "EffectsUI/Animations/NonReferences";
    public const string ModelsResourcePath = "Models";
    public const string EffectsTexturesResourcePath = "Effects/Textures";
    public const string EffectsUIsTexturesResourcePath = "EffectsUI/Textures";
    public const string TankTextureResourcePath = "Models/Roles/Tanks/Textures/Base";
    public const string TankLowTextureResourcePath = "Models/Roles/Tanks/Textures/Base_Low";
    public const string TankBlendTextureResourcePath = "Models/Roles/Tanks/Textures/Blend";
    public const string TankMaskTextureResourcePath = "Models/Roles/Tanks/Textures/Mask";
    public const string AppInfoName = "appinfo.json";
    public const string PatchVersionName = "patchversion.json";
    public const string AfficheAfterLoginFileName = "afficheAfterLogin.json";
    public const string ShellAllTableFileResourcePath = "Bytes/ShellAllTableData.bytes";
    public const string ShellAllConfigFileResourcePath = "Bytes/ShellAllConfigData.bytes";
    public const string UICanvasResourcePath = "Templates/UIs/UICanvas.template";

    /// <summary>Stands for the version folder when the installed version text cannot name a folder.</summary>
    public const string UnknownVersionFolderName = "unversioned";

    private static AppPaths? s_folders;
    private static AppPaths? s_defaultFolders;
    private static string s_serverListFileName = "serverlist.json";
    private static string? s_serverListFilePath;

    /// <summary>
    /// The engine folders the device paths are formed from: unless set, those of the running engine, or the
    /// engine's default folders when none runs yet. Set it before the first use of a device path to use others
    /// (tests use temporary folders).
    /// </summary>
    public static AppPaths Folders
    {
        get
        {
            // The engine's folders are kept once one runs; the defaults never are, so a line logged before the
            // engine starts (a bad settings file) cannot send the game's saves and logs to the default folders.
            if (s_folders == null && EngineCore.Current is { } engine)
            {
                s_folders = engine.Paths;
            }

            return s_folders ?? (s_defaultFolders ??= new AppPaths());
        }

        set => s_folders = value;
    }

    /// <summary>True once the device folders are known: set, or taken from a running engine.</summary>
    public static bool FoldersKnown => s_folders != null || EngineCore.Current != null;

    /// <summary>Base address of the notice server (a setting); empty until the host sets it.</summary>
    public static string NoticeServerBaseUrl { get; set; } = "";

    /// <summary>Base address of the content server (a setting, over HTTPS); empty until the host sets it.</summary>
    public static string ContentServerBaseUrl { get; set; } = "";

    // ---- packaged files ---------------------------------------------------------------------------

    public static string PublicTableFileResourcePath => CombinePath(BytesResourcePath, "PublicTableData.bytes");

    public static string ClientTableFileResourcePath => CombinePath(BytesResourcePath, "ClientTableData.bytes");

    public static string LanguageTableFileResourcePath => CombinePath(BytesResourcePath, "LanguageTableData.bytes");

    public static string AllConfigFileResourcePath => CombinePath(BytesResourcePath, "AllConfigData.bytes");

    // ---- resource paths formed on each read ------------------------------------------------------

    public static string UIConfigsResourcePath => CombinePath(ConfigsResourcePath, "UIs");

    public static string SceneConfigsResourcePath => CombinePath(ConfigsResourcePath, "Scenes");

    public static string FuBenConfigsResourcePath => CombinePath(ConfigsResourcePath, "FuBen");

    public static string UIConfigResourcePath => CombinePath(UIConfigsResourcePath, "UIConfig.json");

    public static string UIDynamicEffectConfigResourcePath => CombinePath(UIConfigsResourcePath, "UIEffect/UIDynamicEffectConfig.json");

    public static string GlobalSceneConfigResourcePath => CombinePath(SceneConfigsResourcePath, "GlobalScene.json");

    public static string BeginnerGuideFirstBattleRecordResourcePath => CombinePath(BytesResourcePath, "BeginnerGuideFirstBattleRecord.bytes");

    public static string BeginnerGuideBattleSecondRecordResourcePath => CombinePath(BytesResourcePath, "BeginnerGuideSecondBattleRecord.bytes");

    public static string ZJMonsterBattleRecordResourcePath => CombinePath(BytesResourcePath, "ZJMonsterBattleRecord.bytes");

    public static string ZhenYingJunTunBattleRecordResourcePath => CombinePath(BytesResourcePath, "ZhenYingJunTunBattleRecord.bytes");

    public static string ShareResourcePath => CombinePath(BytesResourcePath, "ShareImage.bytes");

    public static string FullScreenUIViewResourcePath => Widget("UIView/FullScreenUIView.template");

    public static string PopUpUIViewResourcePath => Widget("UIView/PopUpUIView.template");

    public static string LinkImageTextResourcePath => Widget("BuiltIn/LinkImageText.template");

    public static string BmpFontTextResourcePath => Widget("BuiltIn/BmpFontText.template");

    public static string GradientTextResourcePath => Widget("BuiltIn/GradientText.template");

    public static string ScrollViewResourcePath => Widget("BuiltIn/ScrollView.template");

    public static string SmartScrollViewResourcePath => Widget("BuiltIn/SmartScrollView.template");

    public static string MultiSmartScrollViewResourcePath => Widget("BuiltIn/MultiSmartScrollView.template");

    public static string TextSliderResourcePath => Widget("BuiltIn/TextSlider.template");

    public static string MultiTextSliderResourcePath => Widget("BuiltIn/MultiTextSlider.template");

    public static string ToggleGroupResourcePath => Widget("BuiltIn/ToggleGroup.template");

    public static string ToggleSmartScrollViewResourcePath => Widget("BuiltIn/ToggleSmartScrollView.template");

    public static string UIContentResourcePath => Widget("BuiltIn/UIContent.template");

    public static string CountSelectorResourcePath => Widget("Function/CountSelector.template");

    public static string BoxProgressResourcePath => Widget("Function/BoxProgress.template");

    public static string MatterIconViewResourcePath => Widget("Function/MatterIconView.template");

    public static string MaxOverLapMatterIconViewResourcePath => Widget("Function/MaxOverLapMatterIconView.template");

    public static string MenuResourcePath => Widget("Function/Menu.template");

    public static string PlayerHeadResourcePath => Widget("Function/PlayerHeadView.template");

    public static string QiPaoResourcePath => Widget("Function/QiPao.template");

    public static string GameNoticeToggleElementViewResourcePath => UI("Login/GameNoticeToggleElementView");

    public static string EliminateHallScenePartElementViewResourcePath => UI("Eliminate/EliminateHallScenePart");

    public static string EffectSuoResourcePath => UI("MainLogic/Effect_Suo");

    public static string RoleTuJianElementViewResourcePath => UI("MainLogic/RoleTuJianElementView");

    /// <summary>"{0}" is the level number.</summary>
    public static string QuestionElementViewResourcePath => UI("MainLogic/Levels/Level{0}");

    /// <summary>"{0}" is the role level number.</summary>
    public static string RoleElementViewResourcePath => UI("MainLogic/RoleLevels/RoleLevel{0}");

    public static string StageElementViewResourcePath => UI("MainLogic/StageElementView");

    public static string LevelElementViewResourcePath => UI("MainLogic/LevelElementView");

    public static string RedEnvelopeElementViewResourcePath => UI("RedPacket/RedEnvelope1");

    public static string GuideSuoResourcePath => UI("MainLogic/GuideSuo");

    public static string RedPacketTiXianMethodElementViewResourcePath => UI("RedPacket/RedPacketTiXianMethodElementView");

    public static string RedPacketMethodElementViewResourcePath => UI("RedPacket/RedPacketMethodElementView");

    public static string CameraMaskResourcePath => CombinePath(TemplatesCamerasResourcePath, "Other/CameraMask_Skill.template");

    public static string UI3DLightResourcePath => CombinePath(TemplatesLightsResourcePath, "UI3DLight");

    public static string HallBackgroundResourcePath => CombinePath(TemplatesScenesResourcePath, "ZhuCheng/HallRender_Back");

    public static string UIGreyMaterialResourcePath => CombinePath(UIMaterialsResourcePath, "UIGrey.mat");

    public static string UIGrey1MaterialResourcePath => CombinePath(UIMaterialsResourcePath, "UIGrey1.mat");

    public static string UI3DActorRenderTextureResourcePath => CombinePath(UITexturesResourcePath, "UI3DActor.renderTexture");

    public static string UIMovieRenderTextureResourcePath => CombinePath(UITexturesResourcePath, "Movie.renderTexture");

    public static string EffectUIAnimationsCombetTextsPath => CombinePath(EffectUIAnimationsNonReferencesPath, "CombetTexts");

    public static string EffectUITankChouKaAnimationsResourcePath => CombinePath(EffectUIAnimationsNonReferencesPath, "UITank_ChouKa_XiYou_Move.controller");

    public static string EffectUITankDrawShowAnimationsResourcePath => CombinePath(EffectUIAnimationsNonReferencesPath, "TankDrawShowUIView_1.controller");

    public static string TankDeathTextureResourcePath => CombinePath(TankMaskTextureResourcePath, "TankModel_DeathBlend");

    public static string ShareDocumentPath => CombinePath(PersistentDataPath, "ShareImage.jpg");

    /// <summary>The project root in development builds: one folder above the data path, two when it lies in a "Shell" folder.</summary>
    public static string RootPath => AssetsPath.Contains("Shell", StringComparison.Ordinal)
        ? CombinePath(AssetsPath, "../../")
        : CombinePath(AssetsPath, "../");

    public static string BuildPackageDataFilePath => CombinePath(RootPath, "BuildTools/Tools/BuildPackageData.json");

    /// <summary>The log-upload address: the local setting of that name, empty by default.</summary>
    public static string LogUploadUrl => GameSettings.Current.LogUploadUrl;

    public static string GuangBoDownloadUrl => NoticeServerBaseUrl + "/guangbo.json";

    // ---- joining and converting -------------------------------------------------------------------

    /// <summary>
    /// Joins the parts with exactly one "/" at each join: backslashes become "/", the first part gets a trailing
    /// "/", every later part loses one leading "/" and every inner part one trailing "/". Nothing else is
    /// trimmed or normalised. No parts: an error line and the empty text.
    /// </summary>
    public static string CombinePath(params string[]? paths)
    {
        if (paths == null || paths.Length == 0)
        {
            LogManager.LogError("CombinePath paths is empty");
            return "";
        }

        var first = (paths[0] ?? "").Replace('\\', '/');
        var length = first.Length + 1;
        foreach (var p in paths)
        {
            length += (p?.Length ?? 0) + 1;
        }

        var sb = new System.Text.StringBuilder(length);
        sb.Append(first);
        if (!first.EndsWith('/'))
        {
            sb.Append('/');
        }

        for (var i = 1; i < paths.Length; i++)
        {
            var part = (paths[i] ?? "").Replace('\\', '/');
            if (part.StartsWith('/'))
            {
                part = part[1..];
            }

            if (i < paths.Length - 1)
            {
                if (part.EndsWith('/'))
                {
                    part = part[..^1];
                }

                sb.Append(part).Append('/');
            }
            else
            {
                sb.Append(part);
            }
        }

        return sb.ToString();
    }

    /// <summary>The text before the last "." anywhere in the path; unchanged without a "."</summary>
    public static string GetPathWithoutExtension(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return path;
        }

        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    public static string GetExtensionWithoutPoint(string path)
    {
        var extension = Path.GetExtension(path ?? "");
        return extension.Length > 0 ? extension[1..] : "";
    }

    public static string GetExtensionWithPoint(string path) => string.IsNullOrEmpty(path) ? path : Path.GetExtension(path);

    /// <summary>A flat lower-case name key: separators become "_", then trimmed.</summary>
    public static string PathToNameString(string path) =>
        (path ?? "").Replace('/', '_').Replace('\\', '_').Trim().ToLowerInvariant();

    public static string GetPatchBundleKeyFromAssetPath(string assetPath) => PathToNameString(assetPath);

    public static string GetAssetPathFromPatchBundleKey(string key) => (key ?? "").Replace('_', '/');

    public static string GetAssetPathFromResourcePath(string resourcePath) => CombinePath(ResourcesAssetPath, resourcePath);

    /// <summary>The packaged file of a resource path; an error line and the empty text for one that leaves the resource folder.</summary>
    public static string GetFullPathFromResourcePath(string resourcePath)
    {
        var root = CombinePath(AssetsPath, ResourcesName);
        var full = CombinePath(AssetsPath, ResourcesName, resourcePath);
        return Inside(root, full, resourcePath) ? full : "";
    }

    public static string GetResourcePathFromFullPath(string fullPath) => MakeRelativePath(CombinePath(AssetsPath, ResourcesName), fullPath);

    public static string GetResourcePathFromAssetPathWithExtension(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || !assetPath.StartsWith(ResourcesAssetPath, StringComparison.Ordinal))
        {
            return "";
        }

        return assetPath[ResourcesAssetPath.Length..].TrimStart('/');
    }

    public static string GetResourcePathFromAssetPath(string assetPath) =>
        GetResourcePathFromAssetPathWithExtension(RemoveLastExtension(assetPath ?? ""));

    public static string GetFullPathFromAssetPathWithExtension(string assetPath) =>
        GetFullPathFromResourcePath(GetResourcePathFromAssetPathWithExtension(assetPath));

    public static string GetFullPathFromAssetPath(string assetPath) =>
        GetFullPathFromResourcePath(GetResourcePathFromAssetPath(assetPath));

    public static string GetAssetPathFromFullPath(string fullPath) => CombinePath(AssetsName, MakeRelativePath(AssetsPath, fullPath));

    public static string GetTemplatePathFromResourcePath(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || !resourcePath.StartsWith(TemplatesResourcePath, StringComparison.Ordinal))
        {
            return "";
        }

        return RemoveLastExtension(resourcePath)[TemplatesResourcePath.Length..].TrimStart('/');
    }

    public static string GetResourcePathFromTemplatePath(string templatePath) => CombinePath(TemplatesResourcePath, templatePath);

    public static string GetResourcePathFromAudioPath(string audioPath) => CombinePath(AudiosResourcePath, audioPath);

    public static bool IsUITemplatePath(string resourcePath) =>
        !string.IsNullOrEmpty(resourcePath) &&
        (resourcePath.Contains(TemplatesUIsResourcePath, StringComparison.Ordinal) ||
         resourcePath.Contains(TemplatesUIEffectsResourcePath, StringComparison.Ordinal));

    /// <summary>
    /// The downloaded copy of an asset in the installed version's folder. The asset path is put in lower case
    /// (downloaded files are stored under their lower-case key); the version folder keeps its own spelling.
    /// An asset path that would leave the version folder gives an error line and the empty text.
    /// </summary>
    public static string GetArchivePathFromAssetPath(string assetPath)
    {
        var relative = (assetPath ?? "").ToLowerInvariant();
        var full = CombinePath(DownloadArchivePath, relative);
        return Inside(DownloadArchivePath, full, assetPath ?? "") ? full : "";
    }

    /// <summary>An archive-relative path under the version folder; one that would leave it gives an error line and the empty text.</summary>
    public static string GetFullPathFromArchivePath(string path)
    {
        var full = CombinePath(DownloadArchivePath, path);
        return Inside(DownloadArchivePath, full, path ?? "") ? full : "";
    }

    /// <summary>The part of a full path below the version folder; the empty text for a path outside it.</summary>
    public static string GetArchivePathFromFullPath(string fullPath)
    {
        var root = DownloadArchivePath;
        if (string.IsNullOrEmpty(fullPath) || !fullPath.StartsWith(root, StringComparison.Ordinal))
        {
            return "";
        }

        var rest = fullPath[root.Length..];

        // "…/1.0.5" must not claim "…/1.0.50/x".
        if (rest.Length > 0 && rest[0] != '/' && !root.EndsWith('/'))
        {
            return "";
        }

        return rest.TrimStart('/');
    }

    /// <summary>The downloaded override of a streaming asset when one exists in the version folder, else the path itself.</summary>
    public static string GetStreamingAssetsBundlePath(string filePath)
    {
        var prefix = StreamingAssetsWWWPath;
        if (string.IsNullOrEmpty(filePath) || !filePath.StartsWith(prefix, StringComparison.Ordinal))
        {
            return filePath;
        }

        var rest = filePath[prefix.Length..];
        var assetPath = CombinePath(AssetsName, StreamingAssetsName, rest).TrimStart('/');
        var archived = GetArchivePathFromAssetPath(assetPath);
        return archived.Length > 0 && File.Exists(archived) ? archived : filePath;
    }

    /// <summary>The path of <paramref name="to"/> relative to the folder <paramref name="from"/>, "/"-separated.</summary>
    public static string MakeRelativePath(string from, string to)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to))
        {
            return "";
        }

        var f = FolderOf(Path.GetFullPath(from));
        var toFull = Path.GetFullPath(to);
        var t = FolderOf(toFull);
        var fileName = Path.GetFileName(toFull.TrimEnd('/', '\\'));
        if (string.Equals(f, t, StringComparison.Ordinal))
        {
            return fileName;
        }

        var reference = Path.GetRelativePath(f, t).Replace('\\', '/');
        return Directory.Exists(toFull) ? reference : CombinePath(reference, fileName);
    }

    /// <summary>Replaces the server-list file name; a name that would leave the archive folder is refused with an error line.</summary>
    public static void SetServerList(string fileName)
    {
        var path = CombinePath(ArchivePath, fileName);
        if (string.IsNullOrEmpty(fileName) || !Inside(ArchivePath, path, fileName))
        {
            if (string.IsNullOrEmpty(fileName))
            {
                LogManager.LogError("SetServerList refused an empty file name");
            }

            return;
        }

        s_serverListFileName = fileName;
        s_serverListFilePath = path;
    }

    private static string Slashed(string path) => path.Replace('\\', '/');

    private static string UI(string name) => CombinePath(TemplatesUIsResourcePath, name);

    private static string Widget(string name) => CombinePath(TemplatesUIsWidgetsResourcePath, name);

    private static string RemoveLastExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>Whether the joined path stays inside root once "." and ".." are resolved; an error line when it does not.</summary>
    private static bool Inside(string root, string joined, string fromData)
    {
        try
        {
            var rootFull = Path.GetFullPath(root).TrimEnd('/', '\\');
            var full = Path.GetFullPath(joined).TrimEnd('/', '\\');
            if (full.Length > rootFull.Length
                    ? full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    : string.Equals(full, rootFull, StringComparison.Ordinal))
            {
                return true;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }

        LogManager.LogError("refused the path [", fromData, "]: it leaves ", root);
        return false;
    }
}
