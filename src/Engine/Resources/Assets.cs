using System.Numerics;
using System.Text;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine;

/// <summary>
/// A loaded resource: a texture, sprite, font, clip, text, material, template... Assets are shared:
/// every load of one path gives the same object until it is unloaded. <see cref="Path"/> is the
/// resource path it was loaded from (empty for assets made in code).
/// </summary>
public abstract class Asset
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The resource path without extension it was loaded from ("" for assets made in code).</summary>
    public string Path { get; internal set; } = "";

    /// <summary>True once <see cref="Resources.UnloadAsset"/> or the unused-asset sweep released it.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The bytes of a packaged text or binary file.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] bytes;

    public TextAsset(byte[] bytes) => this.bytes = bytes ?? Array.Empty<byte>();

    public TextAsset(string text)
        : this(Encoding.UTF8.GetBytes(text ?? ""))
    {
    }

    /// <summary>A copy of the stored bytes.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    public int Length => bytes.Length;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            var span = bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            {
                span = span[3..];
            }

            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>A read-only stream over the bytes.</summary>
    public Stream OpenStream() => new MemoryStream(bytes, writable: false);
}

/// <summary>A texture: its device handle and its size in pixels. Headless, the handle is a placeholder.</summary>
public class Texture : Asset
{
    public Texture(TextureHandle handle, int width, int height)
    {
        this.handle = handle;
        Width = width;
        Height = height;
    }

    private TextureHandle handle;
    private DeferredUpload? deferred;

    /// <summary>
    /// The drawing device's handle (invalid headless or after unloading). A texture read from a file goes to
    /// the device when this is first read (its first draw), so textures loaded but not yet shown cost no upload.
    /// </summary>
    public TextureHandle Handle
    {
        get
        {
            if (deferred is { } upload)
            {
                deferred = null;
                handle = upload.Upload();
            }

            return handle;
        }

        internal set
        {
            deferred = null;
            handle = value;
        }
    }

    /// <summary>True while the pixels wait for the first read of <see cref="Handle"/> to go to the device.</summary>
    public bool IsUploadPending => deferred is { IsPending: true };

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    internal void UploadOnFirstUse(DeferredUpload upload) => deferred = upload;

    internal void DecodeAhead() => deferred?.DecodeAhead();
}

/// <summary>A texture read from an image file.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(TextureHandle handle, int width, int height)
        : base(handle, width, height)
    {
    }
}

/// <summary>A texture that cameras and players draw into, made at a given size.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, TextureHandle handle = default)
        : base(handle, Math.Max(0, width), Math.Max(0, height))
    {
    }

    /// <summary>Depth-buffer bits asked for at creation (kept for the renderer).</summary>
    public int DepthBits { get; init; }
}

/// <summary>
/// A rectangle of a texture drawn as an image. <see cref="Rect"/> is in the texture's pixels with the
/// origin at the image's top-left corner; <see cref="Border"/> holds the nine-slice borders
/// (left, top, right, bottom) in pixels, zero when the sprite is not sliced.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, DrawRect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
    }

    public Texture Texture { get; }

    public DrawRect Rect { get; }

    /// <summary>Nine-slice borders: left, top, right, bottom, in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The atlas this sprite was cut from ("" for a whole-image sprite).</summary>
    public string AtlasPath { get; internal set; } = "";

    /// <summary>The sprite's place in its atlas, from 0 (0 for a whole-image sprite).</summary>
    public int AtlasIndex { get; internal set; }

    /// <summary>Native size in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The rectangle as fractions of the texture's size (all zero for an empty texture).</summary>
    public DrawRect UvRect => Texture.Width <= 0 || Texture.Height <= 0
        ? default
        : new DrawRect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public bool IsSliced => Border != Vector4.Zero;
}

/// <summary>A TTF/OTF font file. The drawing device prepares glyphs per size and code-point set on request.</summary>
public sealed class Font : Asset
{
    private readonly byte[]? data;
    private readonly string? file;

    public Font(byte[] data, string fileType)
    {
        this.data = data ?? Array.Empty<byte>();
        FileType = string.IsNullOrEmpty(fileType) ? ".ttf" : fileType;
    }

    private Font(string file, string fileType)
    {
        this.file = file;
        FileType = string.IsNullOrEmpty(fileType) ? ".ttf" : fileType;
    }

    /// <summary>
    /// A font whose file is read each time its bytes are asked for (each rasterising) instead of held: the Chinese
    /// faces' files are megabytes that would stay in memory for the few moments a face is prepared anew.
    /// </summary>
    public static Font FromFile(string path) => new(path, System.IO.Path.GetExtension(path)) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };

    /// <summary>The font file's bytes (empty, with an error line, when its file can no longer be read).</summary>
    public ReadOnlySpan<byte> Data => Bytes();

    internal byte[] RawData => Bytes();

    /// <summary>".ttf" or ".otf".</summary>
    public string FileType { get; }

    /// <summary>A device font at <paramref name="baseSize"/> with <paramref name="codePoints"/> prepared (the default font headless).</summary>
    public FontHandle Prepare(IGraphicsDevice? device, int baseSize, IReadOnlyCollection<int> codePoints)
    {
        if (device == null)
        {
            return FontHandle.Default;
        }

        if (file != null)
        {
            // The device reads the file itself, for as long as it rasterises.
            return device.LoadFont(file, baseSize, codePoints);
        }

        return data!.Length == 0 ? FontHandle.Default : device.LoadFont(data, FileType, baseSize, codePoints);
    }

    private byte[] Bytes()
    {
        if (data != null)
        {
            return data;
        }

        try
        {
            return File.ReadAllBytes(file!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"font file \"{file}\" could not be read: {e.Message}");
            return [];
        }
    }
}

/// <summary>
/// A drawing effect of images and renderers: a shader name with its colour and float properties,
/// keywords and the main texture's offset and scale. The main colour is the property "_Color".
/// </summary>
public sealed class Material : Asset
{
    public const string MainColorProperty = "_Color";

    /// <summary>The texture property that <see cref="MainTexture"/> stands for.</summary>
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Vector4> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string shaderName = "Default")
    {
        ShaderName = shaderName ?? "Default";
    }

    /// <summary>A copy with the same shader, properties, keywords and texture placement.</summary>
    public Material(Material source)
        : this(source.ShaderName)
    {
        Name = source.Name;
        foreach (var kv in source.colors)
        {
            colors[kv.Key] = kv.Value;
        }

        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }

        keywords.UnionWith(source.keywords);
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }

        MainTexture = source.MainTexture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        RenderQueue = source.RenderQueue;
    }

    public string ShaderName { get; set; }

    public Texture? MainTexture { get; set; }

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public int RenderQueue { get; set; } = -1;

    /// <summary>"_Color", opaque white when not set.</summary>
    public Vector4 Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    public Vector4 GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Vector4.One;

    public void SetColor(string name, Vector4 value) => colors[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public IReadOnlyDictionary<string, Vector4> Colors => colors;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>A texture property by name; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public Texture? GetTexture(string name) =>
        name == MainTextureProperty ? MainTexture : textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? texture)
    {
        if (name == MainTextureProperty)
        {
            MainTexture = texture;
        }
        else
        {
            textures[name] = texture;
        }
    }

    public bool HasTexture(string name) => name == MainTextureProperty || textures.ContainsKey(name);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
}
