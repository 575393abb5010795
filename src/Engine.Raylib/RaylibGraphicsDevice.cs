using System.Numerics;

namespace Tarnwick.Engine.Raylib;

// Inside the namespace: raylib's type names (Texture2D, Font, Color...) win over the engine's own.
using Raylib_cs;
using Tarnwick.Engine.Graphics;
using RlColor = Raylib_cs.Color;

/// <summary>
/// The drawing device on raylib. It draws into the current target (the window host's design-size
/// render texture) and turns the engine's y-up drawing space into raylib's y-down one.
/// Needs an open window; every texture and font is released by <see cref="Dispose"/>, which the
/// window host calls before closing the window.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IGlyphAtlasDevice, IDisposable
{
    private readonly Dictionary<int, Texture2D> textures = new();
    private readonly Dictionary<int, Font> fonts = new();

    // Font id to the texture handle its atlas was registered under (the texture belongs to the font).
    private readonly Dictionary<int, int> fontAtlases = new();
    private readonly ScissorStack scissor = new();

    // Handles of textures someone else owns (render targets), which that owner counts.
    private readonly HashSet<int> shared = new();
    private int nextId;

    public RaylibGraphicsDevice(Vector2 size) => Size = size;

    public Vector2 Size { get; }

    private float H => Size.Y;

    public int LiveTextures => textures.Count;

    /// <summary>Where large freed image blocks are noted, so their pages go back to the system.</summary>
    public NativeHeap Heap { get; } = new();

    // ---- textures ----

    public TextureHandle LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"texture \"{path}\" not found");
            return TextureHandle.Invalid;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"texture \"{path}\" could not be read: {e.Message}");
            return TextureHandle.Invalid;
        }

        return LoadTexture(bytes, Path.GetExtension(path));
    }

    public TextureHandle LoadTexture(byte[] encoded, string fileType)
    {
        if (encoded.Length == 0)
        {
            EngineLog.LogError("texture data is empty");
            return TextureHandle.Invalid;
        }

        var type = fileType.StartsWith('.') ? fileType : "." + fileType;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(type.ToLowerInvariant(), encoded);
        if (!Raylib_cs.Raylib.IsImageValid(image))
        {
            EngineLog.LogError($"texture data ({type}, {encoded.Length} bytes) could not be decoded");
            return TextureHandle.Invalid;
        }

        try
        {
            return Add(Raylib_cs.Raylib.LoadTextureFromImage(image));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Heap.NoteFreed((long)image.Width * image.Height * 4);
        }
    }

    /// <summary>Decodes without touching the GL context (raylib's image loader only), so worker threads may call it.</summary>
    public DecodedImage? DecodeImage(byte[] encoded, string fileType)
    {
        if (encoded.Length == 0)
        {
            return null;
        }

        var type = fileType.StartsWith('.') ? fileType : "." + fileType;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(type.ToLowerInvariant(), encoded);
        return Raylib_cs.Raylib.IsImageValid(image) ? new DecodedRaylibImage(image) : null;
    }

    public TextureHandle LoadTexture(DecodedImage decoded)
    {
        if (decoded is not DecodedRaylibImage { IsFreed: false } d)
        {
            decoded.Dispose();
            return TextureHandle.Invalid;
        }

        try
        {
            return Add(Raylib_cs.Raylib.LoadTextureFromImage(d.Image));
        }
        finally
        {
            d.Dispose();
            Heap.NoteFreed((long)d.Width * d.Height * 4);
        }
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            EngineLog.LogError($"texture {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
            return TextureHandle.Invalid;
        }

        var image = Raylib_cs.Raylib.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
        try
        {
            rgba[..(width * height * 4)].CopyTo(new Span<byte>(image.Data, width * height * 4));
            return Add(Raylib_cs.Raylib.LoadTextureFromImage(image));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Heap.NoteFreed((long)width * height * 4);
        }
    }

    private TextureHandle Add(Texture2D texture)
    {
        if (!Raylib_cs.Raylib.IsTextureValid(texture))
        {
            EngineLog.LogError("texture could not be created on the graphics card");
            return TextureHandle.Invalid;
        }

        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var id = ++nextId;
        textures[id] = texture;
        return new TextureHandle(id);
    }

    /// <summary>A handle for a texture someone else owns (a render target); <see cref="Forget"/> it before unloading it.</summary>
    public TextureHandle Share(Texture2D texture)
    {
        var id = ++nextId;
        textures[id] = texture;
        shared.Add(id);
        return new TextureHandle(id);
    }

    /// <summary>Drops a shared handle without unloading its texture.</summary>
    public void Forget(TextureHandle texture)
    {
        textures.Remove(texture.Id);
        shared.Remove(texture.Id);
    }

    /// <summary>
    /// Bytes of pixel storage of the textures and font atlases this device made (each once, render targets of others
    /// left out). A software renderer keeps them in the process; a graphics card keeps them in its own memory.
    /// </summary>
    public long TextureBytes()
    {
        var counted = new HashSet<uint>();
        long bytes = 0;
        foreach (var (id, t) in textures)
        {
            if (!shared.Contains(id) && counted.Add(t.Id))
            {
                bytes += PixelBytes(t);
            }
        }

        foreach (var f in fonts.Values)
        {
            if (counted.Add(f.Texture.Id))
            {
                bytes += PixelBytes(f.Texture);
            }
        }

        return bytes;
    }

    /// <summary>Bytes of a texture's pixels, its smaller mipmap levels included.</summary>
    internal static long PixelBytes(Texture2D t)
    {
        long bytes = 0;
        for (int level = 0, w = t.Width, h = t.Height; level < Math.Max(1, t.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += Raylib_cs.Raylib.GetPixelDataSize(w, h, t.Format);
        }

        return bytes;
    }

    /// <summary>Bytes of a render target: its colour texture and a depth buffer of four bytes a pixel.</summary>
    internal static long TargetBytes(RenderTexture2D target) =>
        target.Id == 0 ? 0 : PixelBytes(target.Texture) + (target.Depth.Id == 0 ? 0 : 4L * target.Depth.Width * target.Depth.Height);

    public bool TryGetTexture(TextureHandle handle, out Texture2D texture) => textures.TryGetValue(handle.Id, out texture);

    public Vector2 GetTextureSize(TextureHandle texture) =>
        textures.TryGetValue(texture.Id, out var t) ? new Vector2(t.Width, t.Height) : Vector2.Zero;

    /// <summary>Reads back a plain RGBA8 texture of one level exactly as it was uploaded; other forms are not read.</summary>
    public bool ReadTexture(TextureHandle texture, Span<byte> rgba)
    {
        if (!textures.TryGetValue(texture.Id, out var t) || t.Format != PixelFormat.UncompressedR8G8B8A8 || t.Mipmaps != 1
            || rgba.Length != t.Width * t.Height * 4)
        {
            return false;
        }

        var image = Raylib_cs.Raylib.LoadImageFromTexture(t);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != t.Width || image.Height != t.Height)
            {
                return false;
            }

            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Heap.NoteFreed(rgba.Length);
        }
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!textures.TryGetValue(texture.Id, out var t) || rgba.Length < t.Width * t.Height * 4)
        {
            return;
        }

        fixed (byte* pixels = rgba)
        {
            Raylib_cs.Raylib.UpdateTexture(t, pixels);
        }
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (textures.Remove(texture.Id, out var t))
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }
    }

    // ---- fonts ----

    /// <summary>
    /// Rasterises a font file. Its bytes are read into memory outside the managed heap and freed once the atlas is
    /// made (a Chinese face's file is megabytes, read again each time the face gains characters).
    /// </summary>
    public FontHandle LoadFont(string path, int baseSize, IReadOnlyCollection<int> codePoints)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"font \"{path}\" not found");
            return FontHandle.Default;
        }

        byte* data = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            if (length is <= 0 or > int.MaxValue)
            {
                EngineLog.LogError($"font \"{path}\" is empty or too large ({length} bytes)");
                return FontHandle.Default;
            }

            data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
            var bytes = new Span<byte>(data, (int)length);
            for (var done = 0; done < bytes.Length;)
            {
                var n = RandomAccess.Read(file, bytes[done..], done);
                if (n <= 0)
                {
                    EngineLog.LogError($"font \"{path}\" could not be read: it ended after {done} of {length} bytes");
                    return FontHandle.Default;
                }

                done += n;
            }

            return LoadFont(bytes, Path.GetExtension(path), baseSize, codePoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"font \"{path}\" could not be read: {e.Message}");
            return FontHandle.Default;
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    public FontHandle LoadFont(byte[] data, string fileType, int baseSize, IReadOnlyCollection<int> codePoints) =>
        LoadFont(data.AsSpan(), fileType, baseSize, codePoints);

    private FontHandle LoadFont(ReadOnlySpan<byte> data, string fileType, int baseSize, IReadOnlyCollection<int> codePoints)
    {
        var type = (fileType.StartsWith('.') ? fileType : "." + fileType).ToLowerInvariant();
        if (type is not (".ttf" or ".otf") || data.Length == 0 || baseSize <= 0)
        {
            EngineLog.LogError($"font data ({type}, {data.Length} bytes, size {baseSize}) is not a TTF/OTF font");
            return FontHandle.Default;
        }

        var cps = codePoints.Count > 0 ? codePoints.Distinct().ToArray() : Enumerable.Range(32, 95).ToArray();
        Font font;
        Span<sbyte> typeName = stackalloc sbyte[type.Length + 1];
        for (var i = 0; i < type.Length; i++)
        {
            typeName[i] = (sbyte)type[i];
        }

        typeName[^1] = 0;
        fixed (sbyte* name = typeName)
        fixed (byte* bytes = data)
        fixed (int* points = cps)
        {
            font = Raylib_cs.Raylib.LoadFontFromMemory(name, bytes, data.Length, baseSize, points, cps.Length);
        }

        var fallback = Raylib_cs.Raylib.GetFontDefault();
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == fallback.Texture.Id)
        {
            // raylib falls back to its own font without saying so: tell the caller.
            EngineLog.LogError($"font data ({type}, {data.Length} bytes) could not be loaded");
            return FontHandle.Default;
        }

        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Heap.NoteFreed((long)font.Texture.Width * font.Texture.Height * 4); // its atlas image, freed once uploaded

        // raylib keeps each glyph's picture for drawing text into images on the CPU, which nothing here does: the
        // atlas texture is all that is drawn from.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        var id = ++nextId;
        fonts[id] = font;
        return new FontHandle(id);
    }

    public void UnloadFont(FontHandle font)
    {
        if (fonts.Remove(font.Id, out var f))
        {
            // The atlas handle only borrowed the font's texture.
            if (fontAtlases.Remove(font.Id, out var atlasId))
            {
                textures.Remove(atlasId);
            }

            Raylib_cs.Raylib.UnloadFont(f);
        }
    }

    private Font FontOf(FontHandle handle) =>
        fonts.TryGetValue(handle.Id, out var f) ? f : Raylib_cs.Raylib.GetFontDefault();

    // ---- drawing ----

    public void Clear(Vector4 color) => Raylib_cs.Raylib.ClearBackground(ToColor(color));

    public void DrawTexture(TextureHandle texture, DrawRect source, DrawRect dest, Vector4 tint)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
        {
            return;
        }

        Raylib_cs.Raylib.DrawTexturePro(t, ToRl(source), new Rectangle(dest.X, H - dest.YMax, dest.Width, dest.Height),
            Vector2.Zero, 0f, ToColor(tint));
    }

    public void DrawTexture(TextureHandle texture, DrawRect source, Vector2 center, Vector2 size, float rotationDegrees, Vector4 tint)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
        {
            return;
        }

        // raylib turns clockwise on its y-down screen: the engine's counter-clockwise is the negative.
        Raylib_cs.Raylib.DrawTexturePro(t, ToRl(source), new Rectangle(center.X, H - center.Y, size.X, size.Y),
            size / 2f, -rotationDegrees, ToColor(tint));
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<DrawVertex> vertices)
    {
        var count = vertices.Length - vertices.Length % 3;
        if (count == 0)
        {
            return;
        }

        var id = textures.TryGetValue(texture.Id, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DisableBackfaceCulling();
        for (var start = 0; start < count; start += 3 * 256)
        {
            var n = Math.Min(count - start, 3 * 256);
            Rlgl.CheckRenderBatchLimit(n);
            // Begin resets the batch's texture when the draw mode changes, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            for (var i = start; i < start + n; i++)
            {
                var v = vertices[i];
                var c = ToColor(v.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, H - v.Position.Y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);

        // Culling is GPU state read when the batch is drawn: draw it before culling comes back on, or triangles
        // whose winding the flip to window rows reversed vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void FillRectangle(DrawRect rect, Vector4 color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.X, H - rect.YMax, rect.Width, rect.Height), ToColor(color));

    public void FillRoundedRectangle(DrawRect rect, float radius, Vector4 color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        var roundness = shorter <= 0 ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(rect.X, H - rect.YMax, rect.Width, rect.Height), roundness, 12,
            ToColor(color));
    }

    public bool TryGetGlyph(FontHandle font, int codePoint, float size, out TextureHandle atlas, out DrawRect source, out DrawRect cell)
    {
        atlas = default;
        source = default;
        cell = default;
        if (!fonts.TryGetValue(font.Id, out var f) || f.GlyphCount <= 0 || f.BaseSize <= 0)
        {
            return false;
        }

        var index = Raylib_cs.Raylib.GetGlyphIndex(f, codePoint);
        if (index < 0 || index >= f.GlyphCount || f.Glyphs[index].Value != codePoint)
        {
            return false;
        }

        if (!fontAtlases.TryGetValue(font.Id, out var atlasId))
        {
            atlasId = ++nextId;
            textures[atlasId] = f.Texture;
            fontAtlases[font.Id] = atlasId;
        }

        var scale = size / f.BaseSize;
        var rec = f.Recs[index];
        var glyph = f.Glyphs[index];
        atlas = new TextureHandle(atlasId);
        source = new DrawRect(rec.X, rec.Y, rec.Width, rec.Height);
        cell = new DrawRect(glyph.OffsetX * scale, glyph.OffsetY * scale, rec.Width * scale, rec.Height * scale);
        return true;
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Vector4 color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Raylib_cs.Raylib.DrawTextEx(FontOf(font), text, new Vector2(topLeft.X, H - topLeft.Y), size, spacing, ToColor(color));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : Raylib_cs.Raylib.MeasureTextEx(FontOf(font), text, size, spacing);

    public int GetGlyphAdvance(FontHandle font, int codePoint, float size)
    {
        var f = FontOf(font);
        if (f.GlyphCount <= 0 || f.BaseSize <= 0)
        {
            return 0;
        }

        var index = Raylib_cs.Raylib.GetGlyphIndex(f, codePoint);
        if (index < 0 || index >= f.GlyphCount || f.Glyphs[index].Value != codePoint)
        {
            return 0;
        }

        var advance = f.Glyphs[index].AdvanceX;
        if (advance == 0)
        {
            advance = (int)f.Recs[index].Width;
        }

        return (int)MathF.Round(advance * size / f.BaseSize);
    }

    public void PushScissor(DrawRect rect) => Apply(scissor.Push(rect));

    public void PopScissor()
    {
        var top = scissor.Pop();
        if (top is { } r)
        {
            Apply(r);
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    /// <summary>Drops any scissor left over from the last frame.</summary>
    public void BeginFrame()
    {
        if (scissor.Depth > 0)
        {
            EngineLog.LogWarning($"{scissor.Depth} scissor rectangle(s) left open at the end of a frame");
            scissor.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private void Apply(DrawRect r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(H - r.YMax), (int)MathF.Ceiling(r.Width),
            (int)MathF.Ceiling(r.Height));

    public void Dispose()
    {
        foreach (var atlasId in fontAtlases.Values)
        {
            textures.Remove(atlasId);
        }

        fontAtlases.Clear();
        foreach (var t in textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }

        foreach (var f in fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(f);
        }

        textures.Clear();
        shared.Clear();
        fonts.Clear();
    }

    private static Rectangle ToRl(DrawRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255f), 0, 255));
}

/// <summary>A raylib image decoded on a worker thread; its pixels are freed once (uploaded or dropped).</summary>
internal sealed class DecodedRaylibImage : DecodedImage
{
    private int freed;

    public DecodedRaylibImage(Raylib_cs.Image image) => Image = image;

    public Raylib_cs.Image Image { get; }

    public bool IsFreed => Volatile.Read(ref freed) != 0;

    public override int Width => Image.Width;

    public override int Height => Image.Height;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref freed, 1) == 0)
        {
            Raylib_cs.Raylib.UnloadImage(Image);
        }
    }
}
