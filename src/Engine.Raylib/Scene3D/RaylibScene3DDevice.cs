/*
 * Draws a camera's 3D pass between BeginCamera and EndCamera, which set up and undo the graphics
 * state that the mesh, billboard and ribbon calls in between rely on. A camera with a texture of
 * its own needs PrepareTarget first; without it the camera draws into the window's target. The
 * shader, material and soft dot load on the first BeginCamera, meshes on their first draw, and
 * they stay until Dispose. Meshes are drawn at once through the lit program, while billboards and
 * ribbons queue in raylib's batch, so the batch is flushed before matrices, target or depth
 * writing change.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Scene3D;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Tarnwick.Engine.Material;
using EngineMesh = Tarnwick.Engine.Scene3D.Mesh;
using EngineRenderTexture = Tarnwick.Engine.RenderTexture;

namespace Tarnwick.Engine.Raylib.Scene3D;

/// <summary>
/// Draws the 3D pass with raylib: meshes go to the graphics card once, then draw with the lit
/// program (ambient, one light, fog); particles and ribbons are camera-facing quads of a soft dot,
/// added to what is there. Cameras with a target texture draw into a render texture of their own,
/// which the 2D device can show by its handle.
/// </summary>
public sealed unsafe class RaylibScene3DDevice : IScene3DDevice, IDisposable
{
    private readonly RaylibGraphicsDevice graphics;
    private readonly Func<RenderTexture2D> windowTarget;
    /// <summary>
    /// Only appended to until Dispose, so the positions kept in meshIndex stay valid.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> uploaded = new();
    /// <summary>
    /// Keyed by object, not by content; -1 marks a mesh that Upload refused, so it is neither tried
    /// nor logged again.
    /// </summary>
    private readonly Dictionary<EngineMesh, int> meshIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled by PrepareTarget; being listed here decides whether a camera draws into its own
    /// texture or the window's.
    /// </summary>
    private readonly Dictionary<EngineRenderTexture, (RenderTexture2D Target, TextureHandle Handle)> targets = new();
    private Raylib_cs.Shader shader;
    /// <summary>
    /// Shared by all meshes: DrawMesh overwrites its colour and texture before each draw.
    /// </summary>
    private Raylib_cs.Material material;
    private Raylib_cs.Texture2D dot;
    private bool ready;
    /// <summary>
    /// Set from BeginCamera to EndCamera: DrawMesh takes the time from it, EndCamera the target.
    /// </summary>
    private CameraView current;
    private Vector3 camRight;
    private Vector3 camUp;
    private int locAmbient, locLightDir, locLightColor, locViewPos, locFogColor, locFogOn, locFogMode, locFogDensity, locFogStart, locFogEnd, locMode, locUvTransform;

    /// <summary>
    /// Touches no graphics resource, so the device can be made before the window exists. The
    /// window's target comes as a function because it is created later and is asked for at each
    /// use.
    /// </summary>
    public RaylibScene3DDevice(RaylibGraphicsDevice graphics, Func<RenderTexture2D> windowTarget)
    {
        this.graphics = graphics;
        this.windowTarget = windowTarget;
    }

    /// <summary>Meshes held on the graphics card.</summary>
    public int UploadedMeshes => uploaded.Count;

    /// <summary>
    /// Loads what needs a graphics context, once; BeginCamera calls it because the context exists
    /// by then.
    /// </summary>
    private void EnsureReady()
    {
        if (ready)
        {
            return;
        }

        ready = true;
        shader = RL.LoadShaderFromMemory(Scene3DShaders.Vertex, Scene3DShaders.Fragment);
        // raylib's DrawMesh fills the matrix uniforms through this table; the ones looked up below
        // are set by this class with SetShaderValue.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        locAmbient = RL.GetShaderLocation(shader, "ambient");
        locLightDir = RL.GetShaderLocation(shader, "lightDir");
        locLightColor = RL.GetShaderLocation(shader, "lightColor");
        locViewPos = RL.GetShaderLocation(shader, "viewPos");
        locFogColor = RL.GetShaderLocation(shader, "fogColor");
        locFogOn = RL.GetShaderLocation(shader, "fogOn");
        locFogMode = RL.GetShaderLocation(shader, "fogMode");
        locFogDensity = RL.GetShaderLocation(shader, "fogDensity");
        locFogStart = RL.GetShaderLocation(shader, "fogStart");
        locFogEnd = RL.GetShaderLocation(shader, "fogEnd");
        locMode = RL.GetShaderLocation(shader, "mode");
        locUvTransform = RL.GetShaderLocation(shader, "uvTransform");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        // White all over, with only the alpha falling to 0 at the rim, so the vertex colour alone
        // decides the hue.
        var image = RL.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Makes the render texture on the first call and returns the same handle afterwards; the size
    /// is read only on that first call. Needs an open graphics context.
    /// </summary>
    public TextureHandle PrepareTarget(EngineRenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var known))
        {
            return known.Handle;
        }

        // A refused size is not stored, so each further call tests and logs it again.
        if (texture.Width <= 0 || texture.Height <= 0)
        {
            EngineLog.LogError($"render texture of {texture.Width}x{texture.Height} cannot be made");
            return TextureHandle.Invalid;
        }

        var rt = RL.LoadRenderTexture(texture.Width, texture.Height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var handle = graphics.Share(rt.Texture);
        targets[texture] = (rt, handle);
        return handle;
    }

    /// <summary>Bytes of the cameras' render targets.</summary>
    public long TargetBytes()
    {
        long bytes = 0;
        foreach (var (target, _) in targets.Values)
        {
            bytes += RaylibGraphicsDevice.TargetBytes(target);
        }

        return bytes;
    }

    /// <summary>The render texture behind a camera's target texture, once it has been prepared.</summary>
    public RenderTexture2D? TargetOf(EngineRenderTexture texture) => targets.TryGetValue(texture, out var t) ? t.Target : null;

    /// <summary>
    /// Chooses the target, clears the camera's rectangle and loads its matrices and scene uniforms.
    /// Pair each call with EndCamera, which pops the projection pushed here.
    /// </summary>
    public void BeginCamera(in CameraView view)
    {
        EnsureReady();
        current = view;
        // Quads queued earlier must be drawn with the old target and matrices, before either
        // changes.
        Rlgl.DrawRenderBatchActive();
        int width, height;
        if (view.Target != null && targets.TryGetValue(view.Target, out var t))
        {
            // Texture modes do not nest in raylib: the window's target is closed here and reopened
            // by EndCamera.
            RL.EndTextureMode();
            RL.BeginTextureMode(t.Target);
            width = t.Target.Texture.Width;
            height = t.Target.Texture.Height;
        }
        else
        {
            var w = windowTarget();
            width = w.Texture.Width;
            height = w.Texture.Height;
        }

        // A render texture is shown by the 2D device as an image stored top row first: draw it upside down
        // (projection and viewport flipped), so that it reads the right way up.
        var toTarget = view.Target != null && targets.ContainsKey(view.Target);
        var r = view.PixelRect;
        var x = (int)MathF.Round(r.X);
        // The viewport counts y from the bottom, so the upside-down picture needs its rectangle
        // mirrored: in a target 200 high, Y 0 and height 50 give y = 200 - 0 - 50 = 150.
        var y = (int)MathF.Round(toTarget ? height - r.Y - r.Height : r.Y);
        // At least one pixel, so that an empty or tiny rectangle still gives a usable viewport.
        var vw = Math.Max(1, (int)MathF.Round(r.Width));
        var vh = Math.Max(1, (int)MathF.Round(r.Height));
        Rlgl.Viewport(x, y, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, vw, vh);
        if (view.ClearColor)
        {
            // Clears depth along with colour, which is why ClearDepth is looked at only when this
            // branch is not taken.
            RL.ClearBackground(RaylibGraphicsDevice.ToColor(view.BackgroundColor));
        }
        else if (view.ClearDepth)
        {
            // Depth only: the colour channels are masked off while the buffers clear.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        // The scissor serves the clear alone, since clearing ignores the viewport; the geometry is
        // confined by the viewport.
        Rlgl.DisableScissorTest();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        var projection = toTarget ? view.Projection * Matrix4x4.CreateScale(1f, -1f, 1f) : view.Projection;
        // System.Numerics multiplies row vectors and raylib column vectors, hence the transpose
        // here, for the view below and for the model in DrawMesh.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        // Both sides of a triangle are drawn, so the winding that the flipped projection reverses
        // does not matter.
        Rlgl.DisableBackfaceCulling();
        // With row vectors, the first two columns of the view matrix are the camera's right and up
        // in world space; an identity view gives (1,0,0) and (0,1,0). Billboards and ribbons are
        // spread along them.
        camRight = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        camUp = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        SetSceneUniforms(view.Settings, view.Eye);
        _ = width;
    }

    /// <summary>
    /// Sets what holds for the whole camera; the values stay in the program between draws, so
    /// DrawMesh adds only mode and uvTransform.
    /// </summary>
    private void SetSceneUniforms(RenderSettings s, Vector3 eye)
    {
        var ambient = new Vector3(s.AmbientLight.X, s.AmbientLight.Y, s.AmbientLight.Z);
        var lightColor = new Vector3(s.LightColor.X, s.LightColor.Y, s.LightColor.Z);
        RL.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locLightDir, s.LightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locFogColor, s.FogColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, locFogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        // The shader reads 1 as linear, 2 as exponential and other values as squared exponential.
        // Linear fog from 10 to 30 at distance 15 keeps (30 - 15) / 20 = 0.75 of the surface
        // colour.
        RL.SetShaderValue(shader, locFogMode, (int)s.FogMode, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, locFogDensity, s.FogDensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, locFogStart, s.FogStartDistance, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, locFogEnd, s.FogEndDistance, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Uploads the mesh on its first draw and reuses that copy afterwards, so later changes to the
    /// mesh's arrays do not show. Call it between BeginCamera and EndCamera.
    /// </summary>
    public void DrawMesh(EngineMesh mesh, in Matrix4x4 model, EngineMaterial mat)
    {
        if (!meshIndex.TryGetValue(mesh, out var index))
        {
            index = Upload(mesh);
            meshIndex[mesh] = index;
        }

        if (index < 0)
        {
            return;
        }

        var kind = Engine.Scene3D.Shader.For(mat).Kind;
        // These numbers are the fragment shader's mode values; change both together.
        var mode = kind switch { ShaderKind.Unlit or ShaderKind.Additive => 1, ShaderKind.RimGlow => 2, _ => 0 };
        RL.SetShaderValue(shader, locMode, mode, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, locUvTransform, Engine.Scene3D.Shader.TextureTransformOf(mat, current.Time), ShaderUniformDataType.Vec4);
        var colour = mat.Color;
        if (kind == ShaderKind.RimGlow && mat.HasProperty("_Alpha"))
        {
            colour.W = mat.GetFloat("_Alpha");
        }

        material.Maps[0].Color = RaylibGraphicsDevice.ToColor(colour);
        // Without a usable texture, raylib's 1x1 white one leaves the material's colour unchanged.
        material.Maps[0].Texture = mat.MainTexture is { } tex && graphics.TryGetTexture(tex.Handle, out var t2) ? t2 : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var additive = kind is ShaderKind.Additive or ShaderKind.RimGlow;
        // Only the material's alpha counts, not the texture's: 1 writes depth, 0.5 does not.
        // See-through surfaces are still hidden by nearer ones but do not hide what is drawn after
        // them.
        var transparent = additive || colour.W < 0.999f;
        if (additive)
        {
            RL.BeginBlendMode(BlendMode.Additive);
        }

        if (transparent)
        {
            // Quads already queued must be drawn while depth writing is still on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }

        RL.DrawMesh(uploaded[index], material, Matrix4x4.Transpose(model));
        if (transparent)
        {
            Rlgl.EnableDepthMask();
        }

        if (additive)
        {
            RL.EndBlendMode();
        }
    }

    /// <summary>
    /// Copies the mesh into raylib's layout and returns its position in uploaded, or -1 when
    /// refused. Normals and Uv need an entry for each vertex.
    /// </summary>
    private int Upload(EngineMesh mesh)
    {
        // Indices are 16 bits wide: 65535 vertices pass, 65536 would overflow them.
        if (mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue)
        {
            EngineLog.LogError($"mesh \"{mesh.Name}\" with {mesh.VertexCount} vertices cannot be drawn");
            return -1;
        }

        var m = new Raylib_cs.Mesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        // Allocated by raylib because UnloadMesh frees these arrays with raylib's own allocator.
        m.Vertices = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uv[i];
            m.Vertices[i * 3] = v.X;
            m.Vertices[i * 3 + 1] = v.Y;
            m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X;
            // Turns v from bottom-up to top-down: 0.25 becomes 0.75.
            m.TexCoords[i * 2 + 1] = 1f - uv.Y;
        }

        for (var i = 0; i < mesh.Triangles.Length; i++)
        {
            m.Indices[i] = (ushort)mesh.Triangles[i];
        }

        // Writes the buffer ids into m, so the struct must be added to the list after this call.
        RL.UploadMesh(ref m, false);
        uploaded.Add(m);
        return uploaded.Count - 1;
    }

    /// <summary>
    /// Draws each billboard as a quad facing the camera, outside the lit program, so light and fog
    /// do not reach it. Uses the axes set by BeginCamera.
    /// </summary>
    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, EngineMaterial mat)
    {
        var texture = mat.MainTexture is { } tex && graphics.TryGetTexture(tex.Handle, out var t2) ? t2 : dot;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Unlike in DrawMesh, an unlit material adds its light here too; only a lit one blends by
        // alpha.
        var additive = Engine.Scene3D.Shader.For(mat).Kind != ShaderKind.Lit;
        RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tint = mat.Color;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in billboards)
        {
            // Draws the batch early when four more vertices do not fit; the texture is set
            // afterwards so that the quad uses it in either case.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture.Id);
            var c = RaylibGraphicsDevice.ToColor(b.Color * tint);
            // Half the size to each side of the centre: size 2 reaches 1 unit each way.
            var r = camRight * (b.Size / 2f);
            var u = camUp * (b.Size / 2f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(b.Position - r - u, b.Position + r - u, b.Position + r + u, b.Position - r + u);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must go out before blending and depth writing are restored.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one quad for each pair of neighbouring points, fading in from the first point to the
    /// last; fewer than two points draw nothing.
    /// </summary>
    public void DrawRibbon(ReadOnlySpan<Vector3> points, float width, Vector4 color, EngineMaterial mat)
    {
        if (points.Length < 2)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        var forward = Vector3.Normalize(Vector3.Cross(camRight, camUp));
        for (var i = 1; i < points.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(dot.Id);
            var a = points[i - 1];
            var b = points[i];
            var along = b - a;
            var side = Vector3.Cross(along, forward);
            // A segment of no length, or one along the view axis, has no sideways direction of its
            // own; the camera's up replaces it, which avoids normalising a zero vector.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (width / 2f) : camUp * (width / 2f);
            // Shares of the way by point number, not by length: with 5 points the first segment
            // fades from 0 to 0.25 and the last from 0.75 to 1.
            var f0 = (float)(i - 1) / (points.Length - 1);
            var f1 = (float)i / (points.Length - 1);
            var c0 = RaylibGraphicsDevice.ToColor(color * new Vector4(1, 1, 1, f0));
            var c1 = RaylibGraphicsDevice.ToColor(color * new Vector4(1, 1, 1, f1));
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            // u stays at the dot's middle while v runs from 0 to 1 across the width, so the ribbon
            // is soft at both edges and even along its length.
            Rlgl.TexCoord2f(0.5f, 0f);
            Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Rlgl.TexCoord2f(0.5f, 0f);
            Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
            Rlgl.TexCoord2f(0.5f, 1f);
            Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.TexCoord2f(0.5f, 1f);
            Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Corners come in the order bottom left, bottom right, top right, top left; v is 1 at the
    /// bottom because the image's first row is its top.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// Undoes BeginCamera, so that later drawing finds the window's target, its full viewport and
    /// no depth test.
    /// </summary>
    public void EndCamera()
    {
        // Still needs the camera's matrices and target, so it comes before they are undone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // The same test as in BeginCamera, so a camera that left the window's target returns to
        // it. Reopening it does not clear it, so the picture so far is kept.
        if (current.Target != null && targets.ContainsKey(current.Target))
        {
            RL.EndTextureMode();
            RL.BeginTextureMode(windowTarget());
        }
        else
        {
            var w = windowTarget();
            Rlgl.Viewport(0, 0, w.Texture.Width, w.Texture.Height);
        }

        current = default;
    }

    /// <summary>
    /// Must run while the window is open, since it frees graphics resources. A second call finds
    /// empty lists and ready false, and does nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in uploaded)
        {
            RL.UnloadMesh(m);
        }

        uploaded.Clear();
        meshIndex.Clear();
        foreach (var t in targets.Values)
        {
            // The 2D device drops the handle before the texture behind it is freed.
            graphics.Forget(t.Handle);
            RL.UnloadRenderTexture(t.Target);
        }

        targets.Clear();
        if (ready)
        {
            RL.UnloadTexture(dot);
            material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            RL.UnloadShader(shader);
            ready = false;
        }
    }
}
