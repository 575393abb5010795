/*
 * Runs image effect passes on the GPU by drawing one render texture into another, with an optional
 * shader. Blit resolves both pictures through TryGet, binds the destination, picks the program for
 * the material's shader name and pass, sets its uniforms and draws one quad. Picture ids tell who
 * owns the texture: 0 is the window's frame, positive ids are made by CreateImage and freed here,
 * negative ids stand for camera targets owned elsewhere. The field current remembers which picture
 * is bound, so after a run of passes EndPasses must be called to bring drawing back to the frame.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.UI;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Tarnwick.Engine.Material;
using EngineRenderTexture = Tarnwick.Engine.RenderTexture;

namespace Tarnwick.Engine.Raylib.ImageEffects;

/// <summary>
/// Image passes with raylib: pictures are render textures, a pass draws one into another as a quad
/// through the program of the material's shader pass (or plainly), overwriting what was there. The
/// frame picture is the window's render texture; the drawing goes back into it after each pass.
/// </summary>
public sealed class RaylibImageDevice : IImageDevice, IDisposable
{
    /// <summary>
    /// OpenGL's own values, passed on to rlgl: the result is source times one plus destination
    /// times zero.
    /// </summary>
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Func<RenderTexture2D> windowTarget;
    private readonly Func<EngineRenderTexture, RenderTexture2D?> cameraTarget;
    /// <summary>
    /// Holds created pictures and camera targets, but not the frame, which TryGet asks windowTarget
    /// for each time.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> images = new();
    private readonly Dictionary<EngineRenderTexture, RenderImage> targetPictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Also remembers names without a program, as a shader with Id 0.
    /// </summary>
    private readonly Dictionary<(string Shader, int Pass), Raylib_cs.Shader> programs = new();
    private readonly Dictionary<(uint Program, string Name), int> locations = new();
    /// <summary>
    /// The filter last set on each texture, by its OpenGL id.
    /// </summary>
    private readonly Dictionary<uint, ImageFilter> sampling = new();
    private readonly RenderImage frame;
    private int nextId = 1;

    // The picture drawing goes into now (the frame between runs of passes).
    private int current;
    private int nextTargetId = -1;

    public RaylibImageDevice(Func<RenderTexture2D> windowTarget, Func<EngineRenderTexture, RenderTexture2D?> cameraTarget, Vector2 frameSize)
    {
        this.windowTarget = windowTarget;
        this.cameraTarget = cameraTarget;
        // Id 0 matches the starting value of current, so the device assumes the window's render
        // texture is bound before the first pass. Fractions of the size are cut off.
        frame = new RenderImage(0, (int)frameSize.X, (int)frameSize.Y);
    }

    public bool SupportsImageEffects => true;

    public RenderImage FramePicture => frame;

    public RenderImage? TargetPicture(EngineRenderTexture texture)
    {
        // Asked on every call, so a texture without a camera target gives null even if it had a
        // picture before.
        if (cameraTarget(texture) is not { } rt)
        {
            return null;
        }

        if (!targetPictures.TryGetValue(texture, out var image))
        {
            // Counts down from -1, so these ids never meet those of CreateImage, which count up
            // from 1.
            image = new RenderImage(nextTargetId--, rt.Texture.Width, rt.Texture.Height);
            targetPictures[texture] = image;
            images[image.Id] = rt;
        }

        return image;
    }

    /// <summary>Bytes of the render targets this device made for image effects.</summary>
    public long TargetBytes()
    {
        long bytes = 0;
        foreach (var (id, rt) in images)
        {
            bytes += id > 0 ? RaylibGraphicsDevice.TargetBytes(rt) : 0; // the others are cameras' targets
        }

        return bytes;
    }

    public RenderImage CreateImage(int width, int height)
    {
        // A size of 0 or less becomes 1, so a request for 0 by 270 gives a 1 by 270 picture. The
        // image reports the size of the texture made, not the one asked for.
        var rt = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        var image = new RenderImage(nextId++, rt.Texture.Width, rt.Texture.Height);
        images[image.Id] = rt;
        return image;
    }

    public void DestroyImage(RenderImage image)
    {
        // The frame and camera targets have ids of 0 or below and are left alone; an unknown or
        // already destroyed picture does nothing.
        if (image.Id > 0 && images.Remove(image.Id, out var rt))
        {
            // OpenGL may give the freed id to a new texture. With the old entry left in place,
            // Sampling would take that texture as already set up.
            sampling.Remove(rt.Texture.Id);
            RL.UnloadRenderTexture(rt);
        }
    }

    public void Blit(RenderImage source, RenderImage destination, EngineMaterial? material, int pass)
    {
        // If either picture is unknown, the pass is skipped and the bound target stays as it was.
        if (!TryGet(source, out var src) || !TryGet(destination, out var dst))
        {
            return;
        }

        // Quads still queued belong to the old target, so they are drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        // Rebinding is skipped when consecutive passes draw into the same picture.
        if (current != destination.Id)
        {
            RL.EndTextureMode();
            RL.BeginTextureMode(dst);
            current = destination.Id;
        }

        Sampling(src.Texture, source.Filter);
        // Without a material, or with a shader name and pass that have no program, the quad is a
        // plain copy.
        var program = material != null ? Program(material.ShaderName, pass) : null;
        if (program is { } p)
        {
            RL.BeginShaderMode(p);
            SetUniforms(p, material!, source);
        }

        // Overwrite: the picture's alpha must not blend the destination in.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        // Applies the factors set just above, so the two calls must keep this order.
        RL.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored bottom-up: a negative source height keeps the picture the way it stands.
        RL.DrawTexturePro(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height),
            new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), Vector2.Zero, 0f, Color.White);
        RL.EndBlendMode();
        if (program != null)
        {
            RL.EndShaderMode();
        }

        // Draws the quad now, so the next pass can read a finished picture.
        Rlgl.DrawRenderBatchActive();
    }

    // Set once per texture and filter: taps past an edge repeat the edge, never the far side of the picture.
    private void Sampling(Raylib_cs.Texture2D texture, ImageFilter filter)
    {
        // The texture is touched only when its filter differs from the last one set.
        if (sampling.TryGetValue(texture.Id, out var known) && known == filter)
        {
            return;
        }

        RL.SetTextureFilter(texture, filter == ImageFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        sampling[texture.Id] = filter;
    }

    /// <summary>Drawing goes back into the frame once a run of passes is over.</summary>
    public void EndPasses()
    {
        if (current != frame.Id)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndTextureMode();
            RL.BeginTextureMode(windowTarget());
            current = frame.Id;
        }
    }

    /// <summary>The picture's pixels, rows from the top; the frame is read from the window's render texture.</summary>
    public TexturePixels? ReadPixels(RenderImage image)
    {
        if (!TryGet(image, out var rt))
        {
            return null;
        }

        // Queued drawing must reach the texture before it is read.
        Rlgl.DrawRenderBatchActive();
        var read = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            // Read back from a render texture the picture is upside down.
            RL.ImageFlipVertical(ref read);
            RL.ImageFormat(ref read, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel holds because the format was converted just above: a 2 by 3
            // picture takes 24 bytes.
            var bytes = new byte[read.Width * read.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(read.Data, bytes.Length).CopyTo(bytes);
            }

            return new TexturePixels(read.Width, read.Height, bytes);
        }
        finally
        {
            // The image's pixels are native memory, freed even if the copy throws.
            RL.UnloadImage(read);
        }
    }

    private bool TryGet(RenderImage image, out RenderTexture2D rt)
    {
        if (image.Id == 0)
        {
            rt = windowTarget();
            return true;
        }

        return images.TryGetValue(image.Id, out rt);
    }

    /// <summary>
    /// Compiles a program on first use and returns null where there is none, which Blit draws as a
    /// copy.
    /// </summary>
    private Raylib_cs.Shader? Program(string shaderName, int pass)
    {
        // A remembered miss returns null here, so the warning below appears once per name and
        // pass. Fade and motion blur accept any pass number, but each number gets its own entry
        // and compiled program.
        if (programs.TryGetValue((shaderName, pass), out var known))
        {
            return known.Id == 0 ? null : known;
        }

        var code = (shaderName, pass) switch
        {
            (ImageShaderNames.GaussianBlur, 0) => ImageShaders.BlurDownSample,
            (ImageShaderNames.GaussianBlur, 1) => ImageShaders.BlurVertical,
            (ImageShaderNames.GaussianBlur, 2) => ImageShaders.BlurHorizontal,
            (ImageShaderNames.Fade, _) => ImageShaders.Fade,
            (ImageShaderNames.MotionBlur, _) => ImageShaders.MotionBlur,
            _ => null,
        };
        var shader = code != null ? RL.LoadShaderFromMemory(ImageShaders.Vertex, code) : default;
        if (code == null)
        {
            EngineLog.LogWarning($"no image program for \"{shaderName}\" pass {pass}: drawn as a copy");
        }

        programs[(shaderName, pass)] = shader;
        return shader.Id == 0 ? null : shader;
    }

    private int Location(Raylib_cs.Shader program, string name)
    {
        // Names the program lacks are cached too, with raylib's -1, so the driver is not asked
        // again.
        if (!locations.TryGetValue((program.Id, name), out var loc))
        {
            loc = RL.GetShaderLocation(program, name);
            locations[(program.Id, name)] = loc;
        }

        return loc;
    }

    private void SetUniforms(Raylib_cs.Shader program, EngineMaterial material, RenderImage source)
    {
        // The size of one source texel in texture coordinates: a 960 by 540 source gives 1/960 and
        // 1/540. Max guards against dividing by zero.
        var texel = new Vector2(1f / Math.Max(1, source.Width), 1f / Math.Max(1, source.Height));
        SetValue(program, "_MainTex_TexelSize", texel, ShaderUniformDataType.Vec2);
        // Property names double as uniform names, so a property reaches the shader only if both
        // are spelled alike. Values stay in the program, which materials with the same shader name
        // and pass share, until they are set again.
        foreach (var kv in material.Floats)
        {
            SetValue(program, kv.Key, kv.Value, ShaderUniformDataType.Float);
        }

        foreach (var kv in material.Colors)
        {
            SetValue(program, kv.Key, kv.Value, ShaderUniformDataType.Vec4);
        }
    }

    private void SetValue<T>(Raylib_cs.Shader program, string name, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        var loc = Location(program, name);
        // A negative location means the program has no such active uniform, so materials may carry
        // properties a pass does not use.
        if (loc >= 0)
        {
            RL.SetShaderValue(program, loc, value, type);
        }
    }

    public void Dispose()
    {
        foreach (var kv in images)
        {
            // Camera targets have negative ids and are left to their owner.
            if (kv.Key > 0)
            {
                RL.UnloadRenderTexture(kv.Value);
            }
        }

        images.Clear();
        foreach (var p in programs.Values)
        {
            // Id 0 entries are remembered misses with nothing to unload.
            if (p.Id != 0)
            {
                RL.UnloadShader(p);
            }
        }

        programs.Clear();
    }
}
