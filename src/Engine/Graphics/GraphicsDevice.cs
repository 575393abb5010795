using System.Numerics;

namespace Tarnwick.Engine.Graphics;

/// <summary>A loaded texture; <see cref="Invalid"/> (id 0) when loading failed.</summary>
public readonly record struct TextureHandle(int Id)
{
    public static readonly TextureHandle Invalid = default;

    public bool IsValid => Id > 0;
}

/// <summary>A loaded font. <see cref="Default"/> (id 0) is the device's built-in font (ASCII only).</summary>
public readonly record struct FontHandle(int Id)
{
    public static readonly FontHandle Default = default;
}

/// <summary>A rectangle in drawing space: minimum corner and size.</summary>
public readonly record struct DrawRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public DrawRect Intersect(DrawRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Max(x0, MathF.Min(XMax, o.XMax));
        var y1 = MathF.Max(y0, MathF.Min(YMax, o.YMax));
        return new DrawRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>One corner of a textured triangle: position in drawing space, texture coordinate (0..1, v down), colour.</summary>
public readonly record struct DrawVertex(Vector2 Position, Vector2 Uv, Vector4 Color);

/// <summary>An image a device decoded off the drawing thread, waiting to be uploaded; disposing frees its pixels.</summary>
public abstract class DecodedImage : IDisposable
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public abstract void Dispose();
}

/// <summary>
/// The drawing device the renderer and the UI toolkit draw through, one frame at a time during the
/// frame's render phase. Drawing space: design-resolution pixels, origin at the bottom left, y up
/// (the same space as pointer input). Colours are (r, g, b, a) from 0 to 1. Texture source
/// rectangles are in the image's pixels with the origin at its top-left corner, as the file stores it.
/// Failures to load are logged and give an invalid handle; drawing with an invalid handle does nothing.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>The size of the drawing space (the design resolution).</summary>
    Vector2 Size { get; }

    TextureHandle LoadTexture(string path);

    /// <summary>A texture from an encoded image (png, jpg...); <paramref name="fileType"/> like ".png".</summary>
    TextureHandle LoadTexture(byte[] encoded, string fileType);

    /// <summary>A texture from raw RGBA8 pixels, rows top to bottom.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// An encoded image decoded for a later <see cref="LoadTexture(DecodedImage)"/>; safe to call from a worker
    /// thread. Null when the device cannot decode off the drawing thread or the data is not an image (the caller
    /// then uses <see cref="LoadTexture(byte[], string)"/>).
    /// </summary>
    DecodedImage? DecodeImage(byte[] encoded, string fileType) => null;

    /// <summary>A texture from an image this device decoded; the image's pixels are freed.</summary>
    TextureHandle LoadTexture(DecodedImage image)
    {
        image.Dispose();
        return TextureHandle.Invalid;
    }

    /// <summary>
    /// Reads a texture's RGBA8 pixels (rows top to bottom) into <paramref name="rgba"/>, which holds exactly its
    /// width × height × 4 bytes; false, leaving it as it was, when the device keeps the texture in another form
    /// or cannot read it back.
    /// </summary>
    bool ReadTexture(TextureHandle texture, Span<byte> rgba) => false;

    /// <summary>Pixel size of a texture; zero for an invalid one.</summary>
    Vector2 GetTextureSize(TextureHandle texture);

    void UnloadTexture(TextureHandle texture);

    /// <summary>Replaces every pixel of a texture with raw RGBA8 pixels of its own size, rows top to bottom.</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
    }

    /// <summary>A TTF/OTF font rasterised at <paramref name="baseSize"/> with exactly the given code points prepared.</summary>
    FontHandle LoadFont(string path, int baseSize, IReadOnlyCollection<int> codePoints);

    FontHandle LoadFont(byte[] data, string fileType, int baseSize, IReadOnlyCollection<int> codePoints);

    void UnloadFont(FontHandle font);

    /// <summary>Fills the whole drawing space.</summary>
    void Clear(Vector4 color);

    /// <summary>Draws <paramref name="source"/> of the texture into <paramref name="dest"/>.</summary>
    void DrawTexture(TextureHandle texture, DrawRect source, DrawRect dest, Vector4 tint);

    /// <summary>Draws a textured quad of the given size centred on <paramref name="center"/>, turned counter-clockwise by degrees.</summary>
    void DrawTexture(TextureHandle texture, DrawRect source, Vector2 center, Vector2 size, float rotationDegrees, Vector4 tint);

    /// <summary>Textured triangles, three vertices each; an invalid texture draws them in plain colour.</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<DrawVertex> vertices);

    void FillRectangle(DrawRect rect, Vector4 color);

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    void FillRoundedRectangle(DrawRect rect, float radius, Vector4 color);

    /// <summary>Text whose first line's top-left corner is at <paramref name="topLeft"/>, <paramref name="size"/> pixels high.</summary>
    void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Vector4 color);

    /// <summary>Width and height of the text as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(FontHandle font, string text, float size, float spacing);

    /// <summary>Horizontal advance of one character in whole pixels at the given size (0 when the font lacks it).</summary>
    int GetGlyphAdvance(FontHandle font, int codePoint, float size);

    /// <summary>Restricts drawing to the rectangle (intersected with the current restriction) until <see cref="PopScissor"/>.</summary>
    void PushScissor(DrawRect rect);

    void PopScissor();
}

/// <summary>Keeps the scissor stack; devices apply the top of it.</summary>
public sealed class ScissorStack
{
    private readonly Stack<DrawRect> stack = new();

    public int Depth => stack.Count;

    public DrawRect? Current => stack.Count > 0 ? stack.Peek() : null;

    public DrawRect Push(DrawRect rect)
    {
        var r = stack.Count > 0 ? stack.Peek().Intersect(rect) : rect;
        stack.Push(r);
        return r;
    }

    /// <summary>Pops and returns the new top (null when none). An unmatched pop is logged and ignored.</summary>
    public DrawRect? Pop()
    {
        if (stack.Count == 0)
        {
            EngineLog.LogWarning("PopScissor without a matching PushScissor");
            return null;
        }

        stack.Pop();
        return Current;
    }

    public void Clear() => stack.Clear();
}
