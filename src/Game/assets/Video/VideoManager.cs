using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Engine.Video;

namespace com.brenmoor.Common;

/// <summary>
/// Plays a video of the streaming-assets folder into the movie render texture, shown by the raw image on the
/// player's object, with its sound through an audio source there. The player's parent is the panel shown while
/// a video plays. Idle until a screen binds its player with <see cref="Init"/>.
/// </summary>
public sealed class VideoManager
{
    private VideoPlayer? _videoPlayer;
    private RRenderTextureLoader? _textureLoader;
    private readonly Func<string> _streamingAssetsPath;

    /// <param name="streamingAssetsPath">The folder videos are played from; by default the streaming-assets folder on disk (not the in-package address the device paths give on a phone).</param>
    public VideoManager(Func<string>? streamingAssetsPath = null)
    {
        _streamingAssetsPath = streamingAssetsPath ?? (static () => Application.StreamingAssetsPath);
    }

    public VideoPlayer? VideoPlayer => _videoPlayer;

    public void Init(VideoPlayer? videoPlayer)
    {
        if (videoPlayer == null)
        {
            LogManager.LogError("null == videoPlayer");
            return;
        }

        _videoPlayer = videoPlayer;
        Panel(videoPlayer)?.SetActive(false);
        var path = PathUtils.UIMovieRenderTextureResourcePath;
        _textureLoader = RRenderTextureLoader.Load(path, (isOk, texture) =>
        {
            if (!isOk || texture == null)
            {
                LogManager.LogError("无法加载", path);
            }

            videoPlayer.UrlRoot = _streamingAssetsPath();
            videoPlayer.TargetTexture = texture;
            videoPlayer.PlayOnAwake = false;
            videoPlayer.WaitForFirstFrame = false;
            videoPlayer.IsLooping = false;
            videoPlayer.PlaybackSpeed = 1f;
            videoPlayer.AudioOutput = videoPlayer.GetComponent<AudioSource>() ?? videoPlayer.GameObject.AddComponent<AudioSource>();
            videoPlayer.AudioOutput.PlayOnAwake = false;
            if (videoPlayer.GetComponent<RawImage>() is { } image)
            {
                image.Texture = texture;
            }
        });
    }

    /// <summary>Plays the video to its end, or for <paramref name="time"/> seconds of playback when that is above 0, then stops.</summary>
    public IEnumerator PlayAsync(string videoResourcePath, float time)
    {
        var player = _videoPlayer;
        if (player == null)
        {
            yield break;
        }

        player.Url = PathUtils.CombinePath(_streamingAssetsPath(), videoResourcePath);
        player.Play();
        Panel(player)?.SetActive(true);
        while (player.IsPlaying && !(time > 0 && player.Time >= time))
        {
            yield return null;
        }

        Stop();
    }

    public void Stop()
    {
        if (_videoPlayer == null)
        {
            return;
        }

        _videoPlayer.Stop();
        _videoPlayer.Clip = null;
        Panel(_videoPlayer)?.SetActive(false);
    }

    /// <summary>Gives the render texture back (the host's shutdown).</summary>
    public void Release() => AbstractResourceLoader.Release(ref _textureLoader);

    private static GameObject? Panel(VideoPlayer player) => player.Transform.Parent?.GameObject;
}
