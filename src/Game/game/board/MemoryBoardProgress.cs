namespace com.brenmoor.MainLogic;

/// <summary>
/// Progress kept in memory only, for a board played without a player record (the play-field scene, the level
/// checker): stage, score and experience, and the interstitials it was asked for.
/// </summary>
public sealed class MemoryBoardProgress : IBoardProgress
{
    public MemoryBoardProgress(int stage = 1, string theme = ThemeIds.Default)
    {
        Stage = stage;
        Theme = theme;
    }

    public int Stage { get; set; }

    public int CurrentStageNumber => StageNumbering.TemplateNumber(Stage);

    public int NextStageNumber => StageNumbering.TemplateNumber(Stage + 1);

    public string Theme { get; set; }

    public bool BeginnerGuidFirstPlayGame { get; set; }

    public int Step { get; set; } = 1;

    public bool FirstRedPackageIsGet { get; private set; }

    public void FinishBeginnerGuide() => BeginnerGuidFirstPlayGame = false;

    public void SetFirstRedPackageIsGet() => FirstRedPackageIsGet = true;

    public long Score { get; private set; }

    public long Exp { get; private set; }

    /// <summary>Every credit in order.</summary>
    public List<(int Score, int Exp)> Credits { get; } = new();

    /// <summary>The reasons of the interstitials asked for, in order.</summary>
    public List<string> Interstitials { get; } = new();

    /// <summary>Raised after every stage pass with the new stage.</summary>
    public event Action<int>? StagePassed;

    public void NextStage()
    {
        Stage++;
        StagePassed?.Invoke(Stage);
    }

    public void AddScoreAndExp(int score, int exp)
    {
        Score += score;
        Exp += exp;
        Credits.Add((score, exp));
    }

    public void ShowInterstitialAd(string reason) => Interstitials.Add(reason);

    public int BombTool { get; set; } = 3;

    public int RandomTool { get; set; } = 3;

    /// <summary>The reward items granted, in order.</summary>
    public List<int> Grants { get; } = new();

    public void UseBombTool() => BombTool--;

    public void UseRandomTool() => RandomTool--;

    public void GrantTool(int itemId)
    {
        Grants.Add(itemId);
        if (itemId == ToolGrant.BombToolItem)
        {
            BombTool++;
        }
        else if (itemId == ToolGrant.RandomToolItem)
        {
            RandomTool++;
        }
    }
}
