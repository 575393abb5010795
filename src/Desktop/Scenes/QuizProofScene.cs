using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The quiz-era screens' smoke scene: the game boots as usual and, once its main screen is up, the screens no path
/// of the game opens are opened in turn through the UI request, each for <see cref="FramesPerScreen"/> frames: the
/// hall, the level select, the levels of its second stage, the settlement over it, the role handbook and the login
/// screen. The log names the frame each one opens at.
/// </summary>
public static class QuizProofScene
{
    public const int FramesPerScreen = 90;

    private static readonly (string Step, Action Open)[] s_Steps =
    [
        ("hall", () => QuizScreenKit.Open(UIDefine.Name.HallMain)),
        ("level select", () => QuizScreenKit.Open(UIDefine.Name.LevelSelect)),
        ("stage 2", ShowSecondStage),
        ("settlement", () => QuizScreenKit.Open(UIDefine.Name.Settlement)),
        ("handbook", () =>
        {
            QuizScreenKit.Close(UIDefine.Name.Settlement);
            QuizScreenKit.Open(UIDefine.Name.RoleTuJian);
        }),
        ("login", () => QuizScreenKit.Open(UIDefine.Name.Login)),
    ];

    public static void Build(EngineCore engine)
    {
        Boot.DesktopBoot.Run(engine);
        var started = -1;
        var next = 0;
        var frame = 0;
        engine.Systems.Add(FramePhase.LateStep, "quiz proof", () =>
        {
            frame++;
            if (started < 0)
            {
                if (UIModel.Instance?.GetActiveUI(UIDefine.Name.Main) != null)
                {
                    started = frame;
                }

                return;
            }

            if (next < s_Steps.Length && frame - started == (next + 1) * FramesPerScreen)
            {
                EngineLog.Log("quiz proof: " + s_Steps[next].Step + " at frame " + frame);
                s_Steps[next].Open();
                next++;
            }
        });
    }

    private static void ShowSecondStage()
    {
        if (UIModel.Instance?.GetActiveUI(UIDefine.Name.LevelSelect) is LevelSelectUIView view && QuizScreenKit.Stages() is { Count: > 1 } stages)
        {
            view.ShowLevelView(stages[1]);
        }
    }
}
