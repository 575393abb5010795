using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The debug window's local commands, tried before anything is sent: "changescene ID" changes into a defined
/// scene (or, for any other id, cycles the scene camera through two preset poses and back to the pose saved
/// after the last debug scene change), "changEffect id,num,offset,scale" plays effect templates and
/// "showwindow NAME" opens a UI by its name; "atlasdump" and "spritedump" write the atlas and sprite use
/// of the UI templates. <see cref="CheckAndExcuteLocalCmd"/> answers true only for a name
/// that is not one of these, so only such commands go on to be sent.
/// </summary>
internal sealed class DebugLocalCommands
{
    /// <summary>A camera pose; a zero scale means "position and angles only".</summary>
    public readonly record struct Pose(Vector3 Position, Vector3 Euler, Vector3 Scale);

    public static readonly Pose CameraPositionLeft = new(new Vector3(-0.3f, 1.2f, 5f), new Vector3(1.2f, -179.6f, 0f), Vector3.Zero);
    public static readonly Pose CameraPositionRight = new(new Vector3(-4.1f, 2.8f, 6.8f), new Vector3(17.7f, 4.2f, 0f), Vector3.Zero);

    private int _moveCamera;
    private Pose _oldCameraTransformData;

    public Func<Transform?> SceneCamera { get; set; } = static () => ManagerMediator.SceneCamera?.Transform;

    public Action<SceneId, Action> DispatchSceneChange { get; set; } = static (id, end) =>
        SceneSignalManager.Instance?.CommandManager.ChangeSceneSignal.Dispatch(new ChangeSceneCommand.CommandParam { SceneId = id, EndAction = end });

    public Action<UIDefine.Name> OpenUI { get; set; } = static name =>
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = name });

    /// <summary>The effect test of "changEffect" (effect-table templates by id; an unknown id does nothing).</summary>
    public Action<int, int, int, int> ChangeEffect { get; set; } = new DebugEffectTest().ChangeEffect;

    public bool CheckAndExcuteLocalCmd(string? commandName, IReadOnlyList<string> commandParams)
    {
        if (string.IsNullOrEmpty(commandName))
        {
            LogManager.LogError("DebugSetting CheckAndExcuteLocalCmd command is nil or empty!");
            return false;
        }

        switch (commandName)
        {
            case "changescene":
                ChangeScene(commandParams.Count > 0 ? ToInt(commandParams[0]) : -1);
                return false;
            case "changEffect":
                if (commandParams.Count > 0)
                {
                    var parts = commandParams[0].Split(',');
                    int Part(int i) => i < parts.Length ? ToInt(parts[i]) : 1;
                    ChangeEffect(ToInt(parts[0]), Part(1), Part(2), Part(3));
                }

                return false;
            case "showwindow":
                if (commandParams.Count > 0 && Enum.TryParse<UIDefine.Name>(commandParams[0], ignoreCase: false, out var ui) && Enum.IsDefined(ui)
                    && !int.TryParse(commandParams[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    OpenUI(ui);
                }
                else
                {
                    LogManager.LogError("showwindow: no UI named \"", commandParams.Count > 0 ? commandParams[0] : "", "\"");
                }

                return false;
            case "atlasdump":
                LogManager.Instance?.AtlasCollectionAllData();
                return false;
            case "spritedump":
                LogManager.Instance?.SpriteCollectionAllData();
                return false;
            default:
                return true;
        }
    }

    /// <summary>Splits a free command line at blanks into its name and parameters, then tries it locally.</summary>
    public bool CheckAndExcuteLocalLine(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return CheckAndExcuteLocalCmd(parts.Length > 0 ? parts[0] : "", parts.Skip(1).ToArray());
    }

    public void ChangeScene(int sceneId)
    {
        if (Enum.IsDefined((SceneId)sceneId))
        {
            DispatchSceneChange((SceneId)sceneId, () =>
            {
                SceneSignalManager.Instance?.CommandManager.ShowOrHideSceneLoadingSignal.Dispatch(false);
                if (SceneCamera() is { } cam)
                {
                    _oldCameraTransformData = new Pose(cam.LocalPosition, cam.LocalEulerAngles, cam.LocalScale);
                }
            });
            return;
        }

        _moveCamera++;
        var pose = (_moveCamera % 3) switch { 1 => CameraPositionLeft, 2 => CameraPositionRight, _ => _oldCameraTransformData };
        if (SceneCamera() is { } t)
        {
            t.LocalPosition = pose.Position;
            t.LocalEulerAngles = pose.Euler;

            // A pose without a scale (the presets, or none saved yet) leaves the camera's scale alone.
            if (pose.Scale != Vector3.Zero)
            {
                t.LocalScale = pose.Scale;
            }
        }
    }

    private static int ToInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
}
