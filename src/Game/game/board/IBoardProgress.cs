namespace com.brenmoor.MainLogic;

/// <summary>
/// What the play field needs of the player's progress: which level templates to load, the stage pass, credits,
/// the stage-pass interstitial, the stored theme, the two tools and whether the first-play tutorial is pending.
/// </summary>
public interface IBoardProgress
{
    /// <summary>The stored stage (the one being played).</summary>
    int Stage { get; }

    /// <summary>Template number of the level being played.</summary>
    int CurrentStageNumber { get; }

    /// <summary>Template number of the level below it.</summary>
    int NextStageNumber { get; }

    /// <summary>The stored theme id as saved (checked by the board before use).</summary>
    string Theme { get; }

    bool BeginnerGuidFirstPlayGame { get; }

    /// <summary>The first-play tutorial's step, mirrored for the pieces that look the other way while it runs.</summary>
    int Step { get; set; }

    /// <summary>The first-play tutorial is over: its flag is cleared and the record written at once.</summary>
    void FinishBeginnerGuide();

    /// <summary>The player's first red packet was asked for (without a video); saved.</summary>
    void SetFirstRedPackageIsGet();

    /// <summary>Raises the stored stage by one and saves.</summary>
    void NextStage();

    void AddScoreAndExp(int score, int exp);

    /// <summary>Shows a full-screen ad between levels when one is ready.</summary>
    void ShowInterstitialAd(string reason);

    int BombTool { get; }

    int RandomTool { get; }

    /// <summary>Spends one bomb tool and saves.</summary>
    void UseBombTool();

    /// <summary>Spends one colour tool and saves.</summary>
    void UseRandomTool();

    /// <summary>Grants one tool of the reward item (1 bomb tool, 3 colour tool) after a watched video.</summary>
    void GrantTool(int itemId);
}
