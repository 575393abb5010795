namespace com.brenmoor.MainLogic;

/// <summary>The board's view of the player's progress model.</summary>
public sealed class MainLogicBoardProgress : IBoardProgress
{
    private readonly MainLogicModel model;

    public MainLogicBoardProgress(MainLogicModel model) => this.model = model;

    public int Stage => model.DataStage;

    public int CurrentStageNumber => model.CurrentStageNumber;

    public int NextStageNumber => model.NextStageNumber;

    public string Theme => model.Role.Theme;

    public bool BeginnerGuidFirstPlayGame => model.BeginnerGuidFirstPlayGame;

    public int Step
    {
        get => model.Step;
        set => model.Step = value;
    }

    /// <summary>Written at once rather than at the frame end, so the app information applied in the same frame finds it stored.</summary>
    public void FinishBeginnerGuide()
    {
        model.Role.BeginnerGuidFirstPlayGame = false;
        model.SaveData();
        model.Saver.SaveIfDirty();
    }

    public void SetFirstRedPackageIsGet()
    {
        model.Role.FirstRedPackageIsGet = true;
        model.SaveData();
    }

    public void NextStage() => model.NextStage();

    public void AddScoreAndExp(int score, int exp) => model.AddScoreAndExp(score, exp);

    public void ShowInterstitialAd(string reason) => model.ShowInterstitialAd(reason);

    public int BombTool => model.Role.BombTool;

    public int RandomTool => model.Role.RandomTool;

    public void UseBombTool() => model.UseBombTool();

    public void UseRandomTool() => model.UseRandomTool();

    /// <summary>The interstitial spacing starts again, then the reward pop-up (or its stand-in) grants the tool.</summary>
    public void GrantTool(int itemId)
    {
        model.LastShowInterstitalAdTime = model.ServerTime;
        ToolGrant.Of(model).Grant(itemId);
    }
}
