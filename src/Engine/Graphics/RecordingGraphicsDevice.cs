/*
 * Stands in for a screen by turning drawing calls into DrawCommand entries that a caller can
 * inspect afterwards. Loading or creating a texture or font only registers an id, with a size for
 * textures, and the texture drawing calls check that registry before recording. Every recorded
 * call goes through Record, which stores the command together with the scissor then in effect.
 * BeginFrame starts a new recording, while textures, fonts and their counters live on across
 * frames. Pixels are not kept, so ReadTexture falls back to the interface's default and returns
 * false.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine.Graphics;

/// <summary>One recorded drawing call.</summary>
public readonly record struct DrawCommand(string Kind, int Handle, DrawRect Rect, Vector4 Color, string? Text, float Size, float Rotation);

/// <summary>
/// A drawing device without a screen, for headless runs and tests: it keeps the calls of the current
/// frame (cleared by <see cref="BeginFrame"/>), the scissor in effect for each, and fake metrics:
/// every character is half the text size wide plus the spacing.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Live textures by handle id with their pixel size; an id missing here counts as invalid for
    /// drawing, updating and measuring.
    /// </summary>
    private readonly Dictionary<int, Vector2> textures = new();
    private readonly HashSet<int> fonts = new();
    private readonly ScissorStack scissor = new();
    /// <summary>
    /// Last id given out, shared by textures and fonts, so a texture and a font never have the same
    /// non-zero id.
    /// </summary>
    private int nextId;

    public RecordingGraphicsDevice(Vector2 size) => Size = size;

    public Vector2 Size { get; set; }

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Scissor rectangle in effect for each command (null: none), parallel to <see cref="Commands"/>.</summary>
    public List<DrawRect?> Scissors { get; } = new();

    public int LiveTextures => textures.Count;

    /// <summary>How many times each texture's pixels were replaced, by handle id.</summary>
    public Dictionary<int, int> TextureUpdates { get; } = new();

    public int LiveFonts => fonts.Count;

    public void BeginFrame()
    {
        // Both lists must be emptied together, because a command and its scissor are matched by
        // index.
        Commands.Clear();
        Scissors.Clear();
        // Drops any push left without its pop, which would otherwise clip the next frame's
        // commands.
        scissor.Clear();
    }

    public TextureHandle LoadTexture(string path)
    {
        byte[] bytes;
        try
        {
            // The listed read failures become a logged invalid handle; other exceptions reach the
            // caller.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"texture \"{path}\" could not be read: {e.Message}");
            return TextureHandle.Invalid;
        }

        return LoadTexture(bytes, Path.GetExtension(path));
    }

    /// <summary>Image bytes this device cannot decode, as a real device cannot decode a damaged file; none by default.</summary>
    public Func<byte[], bool>? Undecodable { get; set; }

    public TextureHandle LoadTexture(byte[] encoded, string fileType)
    {
        // Asked before the data is looked at, so the predicate also sees empty arrays and can
        // reject a well-formed PNG.
        if (Undecodable?.Invoke(encoded) == true)
        {
            return TextureHandle.Invalid;
        }

        // Enough of PNG to know the size: signature, then the IHDR chunk with width and height.
        if (encoded.Length >= 24 && encoded[1] == (byte)'P' && encoded[2] == (byte)'N' && encoded[3] == (byte)'G')
        {
            // The 8-byte signature, 4-byte chunk length and 4-byte chunk type put the width at
            // byte 16 and the height at 20, hence the minimum of 24 bytes. Bytes 00 00 01 00 read
            // as 256.
            var w = BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(16, 4));
            var h = BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(20, 4));
            return Add(new Vector2(w, h));
        }

        if (encoded.Length == 0)
        {
            EngineLog.LogError($"texture data ({fileType}) is empty");
            return TextureHandle.Invalid;
        }

        // Other non-empty data still gets a valid handle, but its size reads as zero.
        return Add(Vector2.Zero);
    }

    /// <summary>When set, images are "decoded" off the drawing thread (their size only); off by default.</summary>
    public bool DecodesImages { get; set; }

    /// <summary>The threads images were decoded on, one entry per image.</summary>
    public List<int> DecodeThreads { get; } = new();

    /// <summary>How many textures were made from decoded images.</summary>
    public int TexturesFromDecoded { get; private set; }

    public DecodedImage? DecodeImage(byte[] encoded, string fileType)
    {
        // Null sends the caller back to the byte-array LoadTexture. DecodesImages is tested first,
        // so Undecodable isn't consulted while decoding is off.
        if (!DecodesImages || Undecodable?.Invoke(encoded) == true || !ImageHeader.TryReadSize(encoded, out var w, out var h))
        {
            return null;
        }

        // Decoding may run on several worker threads at once, and List does not support concurrent
        // adds.
        lock (DecodeThreads)
        {
            DecodeThreads.Add(Environment.CurrentManagedThreadId);
        }

        return new SizeOnlyImage(w, h);
    }

    public TextureHandle LoadTexture(DecodedImage image)
    {
        // The size is read after disposal, which works for SizeOnlyImage because its Dispose
        // leaves the size in place.
        image.Dispose();
        TexturesFromDecoded++;
        return Add(new Vector2(image.Width, image.Height));
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A 2x3 texture needs 24 bytes; a longer span is accepted and the surplus ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            EngineLog.LogError($"texture {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
            return TextureHandle.Invalid;
        }

        return Add(new Vector2(width, height));
    }

    private TextureHandle Add(Vector2 size)
    {
        // Incrementing first makes 1 the lowest id, keeping 0 for the invalid texture and the
        // default font. Ids aren't reused after unloading, so a stale handle can't reach a newer
        // texture.
        var id = ++nextId;
        textures[id] = size;
        return new TextureHandle(id);
    }

    public Vector2 GetTextureSize(TextureHandle texture) => textures.GetValueOrDefault(texture.Id);

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (textures.ContainsKey(texture.Id))
        {
            // Counts only updates to live textures; the count stays after the texture is unloaded.
            TextureUpdates[texture.Id] = TextureUpdates.GetValueOrDefault(texture.Id) + 1;
        }
    }

    public void UnloadTexture(TextureHandle texture) => textures.Remove(texture.Id);

    public FontHandle LoadFont(string path, int baseSize, IReadOnlyCollection<int> codePoints)
    {
        // Only the file's existence is checked; its contents and the code points play no part.
        if (!File.Exists(path))
        {
            EngineLog.LogError($"font \"{path}\" not found");
            return FontHandle.Default;
        }

        return NewFont();
    }

    public FontHandle LoadFont(byte[] data, string fileType, int baseSize, IReadOnlyCollection<int> codePoints) =>
        data.Length == 0 ? FontHandle.Default : NewFont();

    private FontHandle NewFont()
    {
        var id = ++nextId;
        fonts.Add(id);
        return new FontHandle(id);
    }

    public void UnloadFont(FontHandle font) => fonts.Remove(font.Id);

    public void Clear(Vector4 color) => Record(new DrawCommand("clear", 0, new DrawRect(0, 0, Size.X, Size.Y), color, null, 0, 0));

    public void DrawTexture(TextureHandle texture, DrawRect source, DrawRect dest, Vector4 tint)
    {
        if (textures.ContainsKey(texture.Id))
        {
            Record(new DrawCommand("texture", texture.Id, dest, tint, null, 0, 0));
        }
    }

    public void DrawTexture(TextureHandle texture, DrawRect source, Vector2 center, Vector2 size, float rotationDegrees, Vector4 tint)
    {
        if (textures.ContainsKey(texture.Id))
        {
            // Stores the box before rotation, with the angle kept separately: centre (50, 40) and
            // size (20, 10) give a rectangle at (40, 35).
            var dest = new DrawRect(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
            Record(new DrawCommand("texture", texture.Id, dest, tint, null, 0, rotationDegrees));
        }
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<DrawVertex> vertices)
    {
        if (vertices.Length < 3)
        {
            return;
        }

        // Starting from the opposite extremes lets the first vertex set all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }

        // Recorded even for an invalid texture, since the triangles then draw in plain colour. The
        // rectangle is the vertices' bounding box, the colour is the first corner's, and Text
        // carries the triangle count: 6 vertices give "2".
        Record(new DrawCommand("triangles", texture.Id, new DrawRect(x0, y0, x1 - x0, y1 - y0), vertices[0].Color,
            (vertices.Length / 3).ToString(CultureInfo.InvariantCulture), 0, 0));
    }

    public void FillRectangle(DrawRect rect, Vector4 color) => Record(new DrawCommand("rect", 0, rect, color, null, 0, 0));

    /// <summary>
    /// The corner radius travels in the command's Size field.
    /// </summary>
    public void FillRoundedRectangle(DrawRect rect, float radius, Vector4 color) =>
        Record(new DrawCommand("rounded", 0, rect, color, null, radius, 0));

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Vector4 color)
    {
        var m = MeasureText(font, text, size, spacing);
        // With y up, the minimum corner lies one text height below the given top: top 100 and
        // height 20 give Y 80.
        Record(new DrawCommand("text", font.Id, new DrawRect(topLeft.X, topLeft.Y - m.Y, m.X, m.Y), color, text, size, 0));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        // Lines start at 1, so empty text measures zero wide but one line high.
        int widest = 0, lines = 1, run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }

            widest = Math.Max(widest, ++run);
        }

        // Spacing goes between characters only: "ab\nc" at size 10 and spacing 1 is 2 * 5 + 1 = 11
        // wide and 20 high.
        var width = widest == 0 ? 0 : widest * size * 0.5f + (widest - 1) * spacing;
        return new Vector2(width, lines * size);
    }

    /// <summary>
    /// Halves round to the even number, so size 13 gives 6 and size 15 gives 8, whereas MeasureText
    /// keeps the fraction.
    /// </summary>
    public int GetGlyphAdvance(FontHandle font, int codePoint, float size) => (int)MathF.Round(size * 0.5f);

    public void PushScissor(DrawRect rect) => scissor.Push(rect);

    public void PopScissor() => scissor.Pop();

    private void Record(DrawCommand c)
    {
        // The sole place that adds to either list, which keeps them the same length.
        Commands.Add(c);
        Scissors.Add(scissor.Current);
    }
}

/// <summary>A recorded device's "decoded" image: its size only.</summary>
internal sealed class SizeOnlyImage(int width, int height) : DecodedImage
{
    public override int Width => width;

    public override int Height => height;

    public override void Dispose()
    {
    }
}
