namespace com.brenmoor.MainLogic;

/// <summary>
/// Which level template a stage plays: stages below 75 and the hundreds up to 900 have templates of their own;
/// every other stage repeats the cycle of the first 74 templates.
/// </summary>
public static class StageNumbering
{
    /// <summary>Stage numbers beyond the cycle that have a template of their own.</summary>
    public static readonly int[] Stages = { 100, 200, 300, 400, 500, 600, 700, 800, 900 };

    /// <summary>Number of templates in the repeating cycle.</summary>
    public const int StageCount = 74;

    /// <summary>The template number of stage <paramref name="stage"/>.</summary>
    public static int TemplateNumber(int stage)
    {
        if (stage < StageCount + 1 || Array.IndexOf(Stages, stage) >= 0)
        {
            return stage;
        }

        return stage % StageCount + 1;
    }
}
