using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>"client": client settings (screen fitting, debugging, blur, input thresholds and crash-report values).</summary>
public class ClientConfig : JsonData
{
    public string Channel = "";
    public bool BuglyDebugMode;
    public string AutoReportLogLevel = "";
    public string BuglyAppIDForAndroid = "";
    public string BuglyAppIDForIOS = "";
    public string Wechatappid = "";

    /// <summary>The app secret belongs to the server side: shipped configurations leave it empty.</summary>
    public string WechatappSecretst = "";
    public bool IsEnableDebug;
    public bool DebugLogInReleaseBuild;
    public string CDNServerBaseURL = "";
    public string DownloadServerBaseURL = "";
    public string UploadServerBaseURL = "";

    /// <summary>The design resolution that screens are fitted to.</summary>
    public Vector2 DatumResolution;
    public float ShowWaitServerUITime;
    public float ShowWaitServerUITimeAfterCGLogin;
    public float WaitServerResponseTimeout;
    public float LiuHaiScreenEdgeDistance;
    public bool ShowScreenBlur;
    public int ScreenBlurDownSampleNum;
    public float ScreenBlurSpreadSize;
    public int ScreenBlurIterations;
    public float MinSendMessageInterval;
    public float MinClickInterval;
    public float ClickSwipeTimeSensitivity;
    public float ClickSwipeDistanceSensitivity;
}

/// <summary>"channel": the channel number and the parameters of the reports to the publisher's account server.</summary>
public class ChannelConfig : JsonData
{
    public int ChannelID;
    public string OrvaneThirdRegF = "";
    public int OrvaneThirdRegGameId;
    public int OrvaneThirdRegServerId;

    /// <summary>The login report's signing key. The configuration leaves it empty; the store fills it from the settings.</summary>
    public string OrvaneThirdRegKey = "";
}

/// <summary>"game_constants": stamina and the daily limits of the phone-chip and red-packet activities.</summary>
public class GameConstantsConfig : JsonData
{
    public int EveryoneTiLiRecoverTime;
    public int MaxTiLiCount;
    public int PHONE_FRAGMENT_EXCHANGE_MAX_NUM;
    public int RED_PACKET_FRAGMENT_EXCHANGE_MAX_NUM;
    public int PHONE_EVERYDAY_LUCK_DRAW_NUM_MAX;
    public int PHONE_EVERYDAY_FREE_CHANCE_NUM;
    public int PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX;
    public int PHONE_EVERYDAY_OPEN_RED_PACKET_NUM;
    public int PHONE_UP_EVERYDAY_GAIN_CHANCE_NUM_MAX;
    public int SIGN_IN_RED_PACKET_MONEY_MAX;
}

/// <summary>"client_game": display and flow tunables kept from the inherited game.</summary>
public class ClientGameConfig : JsonData
{
    public float StageScrollViewContentExtraWidth;
    public float TankSpeedShaderValueRate;
    public string TankBaseAttackMorningShadowResourcePath = "";
    public string TankTurretAttackMorningShadowResourcePath = "";
    public string TankBaseAttackNoonShadowResourcePath = "";
    public string TankTurretAttackNoonShadowResourcePath = "";
    public string TankBaseAttackDuskShadowResourcePath = "";
    public string TankTurretAttackDuskShadowResourcePath = "";
    public string TankBaseDefendMorningShadowResourcePath = "";
    public string TankTurretDefendMorningShadowResourcePath = "";
    public string TankBaseDefendNoonShadowResourcePath = "";
    public string TankTurretDefendNoonShadowResourcePath = "";
    public string TankBaseDefendDuskShadowResourcePath = "";
    public string TankTurretDefendDuskShadowResourcePath = "";
    public Vector2 ArenaRankPosFirst;
    public int ArenaRankPosWidth;
    public int ArenaRankPosHight;
    public float BattleReportMinSendIntervalTime;
    public float ModelHeadHeightOffset;
    public Vector2 ModelHeadUIIgnorePositionOffset;
    public Vector2 ModelHeadUpCombatUIOffset;
    public bool EnableBeginnerGuide;
    public string LoginAndHallFlagPath = "";
    public int[] DefaultHallTankTemplateIds = [];
    public List<int> DefaultZhuanJingTankTemplateIds = [];
    public int DefaultTankJinJieLevel;
    public int DefaultShowTuZhuangTemplateId;
    public float HallCameraSwipeSpeedRate;
    public float HallCameraSwipeMoveTime;
    public float HallCameraFieldOfView;
    public float UITankMoveSpeed;
    public float HallTankAppearTime;
    public float HallTankMoveTime;
    public float DrawCardTankMoveTime;
    public float DrawCardTankMoveToStopPointTime;
    public float DrawCardTankStayTime;
    public float StoryOnePlayDelayTime;
    public float StoryOnePlayTime;
    public float StoryOnePlayStayTime;
    public float JiaoFeiRewardShowTime;
    public float TankArrayTankRotationSpeed;
    public float WorldMapZoomSensitivity;
    public int FirstBattlePlayRoundId;
    public int MingJiangBoxId;
    public int GlodBoxKeyId;
    public int SkipVipLimit;
    public int ShiLianSkipVipLimit;
    public int RequestTickTime;

    /// <summary>How far the screen's aspect differs from the design's; the screen device sets it at start.</summary>
    public static Func<float> ScreenRatioDiff { get; set; } = static () => 0f;

    /// <summary>The hall camera's field of view corrected for the screen's aspect.</summary>
    public float HallCameraAmendFieldOfView => HallCameraFieldOfView + (ScreenRatioDiff() * 10);
}

/// <summary>"UIEffectConfig": timings of the inherited game's UI effects; loaded and held.</summary>
public class UIEffectConfig : JsonData
{
    public float FuBenStageCombatSettlementFirstStarTime;
    public float FuBenStageCombatSettlementStarInterval;
    public float DanCiChouKaZiTankGlowFullScreenStartTime;
    public float DanCiChouKaZiTankBackGroundChangColorTime;
    public float DanChouBackGroundChangeColorTimeInterval;
    public float PlayJiZhuangXiangTime;
    public float PlayFullScreenTime;
    public float TankShowIntervalTime;
    public float NiuBiKaShowTime;
    public float HotAndRedTankShowIntervalTime;
    public float HotAndRedShowUITimeInterval;
}

/// <summary>Switches of the resource service; no configuration entry fills them.</summary>
public class ClientResourceConfig : JsonData
{
    public bool IsLoadAssetBundle;
    public bool IsEditorLoadAssetBundle;
    public bool IsShowLog;
}

/// <summary>The build tool's record of the package being built; only its version is read.</summary>
public class BuildPackageData
{
    public int PlatformType;
    public int Channel;
    public string Version = "";
    public bool IsRenewGenerateBasePackage;
    public int PackageType;
    public string SdkPath = "";
    public string ProjectPath = "";
    public int PatchType;

    /// <summary>The record at the build tool's path; none (with an error line) when the file is missing or unreadable.</summary>
    public static BuildPackageData? GetBuildPackageData() => GetBuildPackageData(PathUtils.BuildPackageDataFilePath);

    public static BuildPackageData? GetBuildPackageData(string path)
    {
        if (!File.Exists(path))
        {
            LogManager.LogError("File not exist : ", path);
            return null;
        }

        var text = FileUtils.ReadAllText(path);
        if (string.IsNullOrWhiteSpace(text)
            || !Tarnwick.Engine.Json.JsonFieldMapping.TryFromJson(text, typeof(BuildPackageData), out var value, out _)
            || value is not BuildPackageData data)
        {
            LogManager.LogError("无法加载");
            return null;
        }

        return data;
    }
}
