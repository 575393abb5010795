using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>What one perspective camera draws with: its matrices, where, and the scene's light and fog.</summary>
public readonly record struct CameraView(
    string CameraName,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Eye,
    DrawRectF PixelRect,
    bool ClearColor,
    Vector4 BackgroundColor,
    RenderTexture? Target,
    RenderSettings Settings,
    bool ClearDepth = true,
    float Time = 0f);

/// <summary>One camera-facing square: centre in world space, size in world units, colour.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Vector4 Color);

/// <summary>
/// The 3D side of the drawing device, one camera at a time between <see cref="BeginCamera"/> and
/// <see cref="EndCamera"/>. Meshes are drawn with a material's shader, colour and main texture.
/// </summary>
public interface IScene3DDevice
{
    void BeginCamera(in CameraView view);

    void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material);

    /// <summary>Camera-facing squares of the material's main texture (a soft dot when it has none).</summary>
    void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material);

    /// <summary>A ribbon through the points, facing the camera, fading from the newest (last) point to the oldest.</summary>
    void DrawRibbon(ReadOnlySpan<Vector3> points, float width, Vector4 color, Material material);

    void EndCamera();

    /// <summary>Makes the device's drawing target behind a render texture; its handle, drawable as a texture (invalid on failure).</summary>
    Graphics.TextureHandle PrepareTarget(RenderTexture texture);
}

/// <summary>Keeps a line for every 3D call, for tests and headless runs.</summary>
public sealed class RecordingScene3DDevice : IScene3DDevice
{
    public List<string> Calls { get; } = new();

    public void BeginCamera(in CameraView view) =>
        Calls.Add($"camera {view.CameraName} {view.PixelRect.Width}x{view.PixelRect.Height}{(view.Target != null ? " target" : "")}{(view.Settings.Fog ? " fog" : "")}");

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) =>
        Calls.Add($"mesh {mesh.Name} {material.ShaderName} at {model.Translation.X:0.##},{model.Translation.Y:0.##},{model.Translation.Z:0.##}");

    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material) =>
        Calls.Add($"billboards {billboards.Length} {material.ShaderName}");

    public void DrawRibbon(ReadOnlySpan<Vector3> points, float width, Vector4 color, Material material) =>
        Calls.Add($"ribbon {points.Length}");

    public void EndCamera() => Calls.Add("end");

    public Graphics.TextureHandle PrepareTarget(RenderTexture texture)
    {
        Calls.Add($"target {texture.Width}x{texture.Height}");
        return new Graphics.TextureHandle(1000 + Calls.Count);
    }
}

/// <summary>Something the 3D pass draws: renderers, particle systems.</summary>
public interface IDrawable3D
{
    GameObject GameObject { get; }

    /// <summary>Draw order: lower queues first; from 2500 up, far before near.</summary>
    int Queue { get; }

    void Draw(IScene3DDevice device, UI.Camera camera);
}
