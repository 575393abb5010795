/*
 * Sets up a headless engine whose 3D drawing goes to a recording device, and offers helpers that
 * place a camera or a box in it. Tests create it first, add objects, step Host, then read Device,
 * System3D or Errors. It listens to the engine log from construction until Dispose.
 */
using System.Numerics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Tests.Scene3D;

/// <summary>A headless engine with a recording 3D device and a log of the engine's error lines.</summary>
public sealed class Scene3DFixture : IDisposable
{
    public Scene3DFixture()
    {
        Host = new HeadlessHost(screenSize: new Vector2(540, 960));
        Device = new RecordingScene3DDevice();
        // The 3D system is looked up by engine, so the host has to exist first; the device must be
        // in place before the first step draws.
        System3D = Scene3DSystem.For(Host.Engine);
        System3D.Device = Device;
        EngineLog.MessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public RecordingScene3DDevice Device { get; }

    public Scene3DSystem System3D { get; }

    public List<string> Errors { get; } = new();

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so the camera sees every layer unless a test
    /// narrows it.
    /// </summary>
    public Camera PerspectiveCamera(Vector3 position, float fieldOfView = 60f, float depth = -1f, int cullingMask = -1)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = fieldOfView;
        cam.Depth = depth;
        cam.CullingMask = cullingMask;
        cam.Transform.Position = position;
        return cam;
    }

    public MeshRenderer Box(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box();
        var r = go.AddComponent<MeshRenderer>();
        // Without a given material the box gets a new one of its own, so changing it cannot affect
        // another box.
        r.SharedMaterial = material ?? new Material(Shader.Lit);
        return r;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
        {
            Errors.Add(message);
        }
    }

    public void Dispose()
    {
        // The event belongs to the log and not to this host, so a handler left behind would keep
        // the fixture alive and collect later tests' errors.
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
    }
}
