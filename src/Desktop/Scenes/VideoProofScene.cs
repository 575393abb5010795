using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Engine.Video;
using static Tarnwick.Desktop.Scenes.ProofUi;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The video smoke scene: a movie panel over a dark backdrop whose player the video service binds, playing the
/// placeholder title loop of the streaming assets again each time it ends, so a screenshot catches it mid-play.
/// </summary>
public static class VideoProofScene
{
    public const string VideoPath = "Videos/Intro.twv";

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        ProofUi.EnsureRoutineHost();
        var canvasObject = new GameObject("VideoCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var backdrop = Node("Backdrop", canvas.Transform, Vector2.Zero, new Vector2(540, 960));
        backdrop.GameObject.AddComponent<Image>().Color = new Vector4(0.08f, 0.08f, 0.12f, 1f);
        var panel = Node("MoviePanel", canvas.Transform, Vector2.Zero, new Vector2(540, 960));
        var movie = Node("Movie", panel, Vector2.Zero, new Vector2(540, 960));
        movie.GameObject.AddComponent<RawImage>();
        var player = movie.GameObject.AddComponent<VideoPlayer>();
        var videos = new VideoManager();
        videos.Init(player);
        engine.Systems.Add(FramePhase.Step, "video proof", () =>
        {
            if (!player.IsPlaying && !panel.GameObject.ActiveSelf)
            {
                ContextEntranceUtils.StaticStartRoutine(videos.PlayAsync(VideoPath, 0f));
            }
        });
    }
}
