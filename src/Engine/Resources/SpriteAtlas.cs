using System.Buffers.Binary;
using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>An image with named sprite rectangles, in the order its atlas file lists them.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly List<Sprite> sprites;

    public SpriteAtlas(Texture texture, IEnumerable<Sprite> sprites)
        : this([texture ?? throw new ArgumentNullException(nameof(texture))], sprites)
    {
    }

    /// <summary>An atlas whose sprites are cut from several images (pages); each sprite names its own.</summary>
    public SpriteAtlas(IReadOnlyList<Texture> pages, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count == 0 || pages.Any(p => p == null))
        {
            throw new ArgumentException("an atlas needs at least one image and no missing ones", nameof(pages));
        }

        Pages = pages.ToArray();
        this.sprites = new List<Sprite>(sprites);
    }

    /// <summary>The first page's image.</summary>
    public Texture Texture => Pages[0];

    /// <summary>
    /// The images the sprites are cut from. Each goes to the drawing device when one of its sprites is first drawn, so
    /// an atlas whose first page holds what the opening screens draw uploads the other pages only when a later screen
    /// draws from them.
    /// </summary>
    public IReadOnlyList<Texture> Pages { get; }

    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>The first sprite of that name, or null.</summary>
    public Sprite? Find(string name) => sprites.Find(s => s.Name == name);

    public int IndexOf(string name) => sprites.FindIndex(s => s.Name == name);
}

/// <summary>
/// The atlas file beside an atlas image (<c>Name.atlas.json</c>): an object with the image file name
/// ("texture") and the ordered "sprites" list, or that list alone; each sprite {name, x, y, w, h} with
/// optional nine-slice borders l, t, r, b, all in pixels, origin at the image's top-left corner. An atlas
/// of several images lists the further ones in "pages" (file names beside the atlas file); a sprite on one
/// of them gives its "page", 1 for the first of that list (0, the default, is "texture").
/// </summary>
internal static class AtlasFile
{
    internal sealed record Entry(string Name, int X, int Y, int W, int H, int L, int T, int R, int B, int Page = 0);

    internal sealed record Content(string? Texture, List<Entry> Sprites)
    {
        /// <summary>The images after the first, in page order.</summary>
        public List<string> MorePages { get; init; } = [];
    }

    public static Content Parse(byte[] json, string path)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string? texture = null;
        var pages = new List<string>();
        JsonElement list;
        if (root.ValueKind == JsonValueKind.Array)
        {
            list = root;
        }
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sprites", out list) && list.ValueKind == JsonValueKind.Array)
        {
            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String)
            {
                texture = t.GetString();
            }

            if (root.TryGetProperty("pages", out var p))
            {
                if (p.ValueKind != JsonValueKind.Array || p.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0))
                {
                    throw new InvalidDataException($"atlas \"{path}\": \"pages\" is not a list of image file names");
                }

                pages.AddRange(p.EnumerateArray().Select(e => e.GetString()!));
            }
        }
        else
        {
            throw new InvalidDataException($"atlas \"{path}\" has no sprite list");
        }

        var entries = new List<Entry>();
        var i = 0;
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"atlas \"{path}\": sprite {i} is not an object");
            }

            var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var page = Int(s, "page", false);
            if (page < 0 || page > pages.Count)
            {
                throw new InvalidDataException($"atlas \"{path}\": sprite {i} (\"{name}\") is on page {page}, the atlas has {pages.Count + 1}");
            }

            entries.Add(new Entry(name, Int(s, "x", true), Int(s, "y", true), Int(s, "w", true), Int(s, "h", true),
                Int(s, "l", false), Int(s, "t", false), Int(s, "r", false), Int(s, "b", false), page));
            i++;

            int Int(JsonElement e, string key, bool required)
            {
                if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x))
                {
                    return x;
                }

                if (required)
                {
                    throw new InvalidDataException($"atlas \"{path}\": sprite {i} (\"{name}\") lacks a whole number \"{key}\"");
                }

                return 0;
            }
        }

        return new Content(texture, entries) { MorePages = pages };
    }
}

/// <summary>Image sizes read from file headers (PNG, JPEG, BMP), without decoding.</summary>
public static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G' &&
            data[12] == (byte)'I' && data[13] == (byte)'H' && data[14] == (byte)'D' && data[15] == (byte)'R')
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0;
        }

        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            width = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
            height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data[22..]));
            return width > 0 && height > 0;
        }

        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF)
                {
                    i++;
                    continue;
                }

                var marker = data[i + 1];
                var length = (data[i + 2] << 8) | data[i + 3];
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (data[i + 5] << 8) | data[i + 6];
                    width = (data[i + 7] << 8) | data[i + 8];
                    return width > 0 && height > 0;
                }

                if (length < 2)
                {
                    return false;
                }

                i += 2 + length;
            }
        }

        return false;
    }
}
