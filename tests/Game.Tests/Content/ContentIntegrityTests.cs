/*
 * Checks the committed content on disk against its tab-separated manifests and against names and
 * ids written out here. ReadAtlas turns an atlas's JSON and images into page sizes and sprite
 * rectangles, which one test compares with the sprite manifest and another checks for borders and
 * spacing. The audio and theme tests go from manifest rows to files and read them with the PNG,
 * WAV and Ogg checkers of ContentFiles. The last test feeds those checkers damaged bytes to show
 * that they do reject them. The tests only read content, so they can run in any order.
 */
using System.Text;
using System.Text.Json;
using Xunit;
using static Tarnwick.Game.Tests.Content.ContentFiles;

namespace Tarnwick.Game.Tests.Content;

/// <summary>The committed art and sound set: every sprite, clip and theme folder the game names is there and readable.</summary>
public class ContentIntegrityTests
{
    static string Art(string file) => Path.Combine(Root, "art", file);
    static string AtlasFolder => Path.Combine(Resources, "UI", "Atlases");
    static string ThemeFolder => Path.Combine(Resources, "MainLogic", "Themes");

    /// <summary>
    /// X, Y, W and H give the rectangle in pixels, L, T, R and B the slice borders inside it, and
    /// Page the index into the list of image sizes that ReadAtlas returns beside the sprites.
    /// </summary>
    sealed record AtlasSprite(string Name, int X, int Y, int W, int H, int L, int T, int R, int B, int Page);

    /// <summary>An atlas's sprites and the size of each of its images (the first, then those "pages" lists).</summary>
    static (List<(int Width, int Height)> Pages, List<AtlasSprite> Sprites) ReadAtlas(string atlas)
    {
        string json = Path.Combine(AtlasFolder, atlas + ".atlas.json");
        Assert.True(File.Exists(json), "missing " + json);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var images = new List<string> { atlas + ".png" };
        // The "pages" array is optional and names only the further images, so page 0 is the
        // atlas's own PNG and the first entry of the array is page 1.
        if (doc.RootElement.TryGetProperty("pages", out var more)) images.AddRange(more.EnumerateArray().Select(e => e.GetString()!));
        var pages = new List<(int, int)>();
        foreach (var image in images)
        {
            string png = Path.Combine(AtlasFolder, image);
            Assert.True(File.Exists(png), "missing " + png);
            var size = PngSize(File.ReadAllBytes(png));
            Assert.True(size.HasValue, png + " is not a PNG");
            pages.Add(size.Value);
        }
        // An absent number reads as 0: a sprite without "page" lies on the first image and one
        // without borders is not sliced. An absent width or height also becomes 0, which the
        // manifest test then rejects.
        int Int(JsonElement e, string p) => e.TryGetProperty(p, out var v) ? v.GetInt32() : 0;
        // The list keeps the JSON order, which the manifest test relies on, and it must be filled
        // here because the elements cannot be read once the document is disposed.
        var sprites = doc.RootElement.GetProperty("sprites").EnumerateArray()
            .Select(e => new AtlasSprite(e.GetProperty("name").GetString()!, Int(e, "x"), Int(e, "y"), Int(e, "w"), Int(e, "h"), Int(e, "l"), Int(e, "t"), Int(e, "r"), Int(e, "b"), Int(e, "page")))
            .ToList();
        return (pages, sprites);
    }

    [Fact]
    public void EverySpriteOfTheManifestIsARectangleOfItsAtlasAtItsIndex()
    {
        var rows = ReadTsv(Art("sprites.tsv"));
        Assert.NotEmpty(rows);
        // ids rise through the file; an atlas of its own may start at a range of its own (the board's at 200)
        var ids = rows.Select(r => int.Parse(r["id"])).ToList();
        Assert.Equal(0, ids[0]);
        // Each id is paired with its successor and must be strictly smaller. Gaps pass and repeats
        // fail: 0, 1, 200 is accepted, 0, 1, 1 is not.
        Assert.True(ids.Zip(ids.Skip(1)).All(p => p.Second > p.First), "sprite ids must rise through the manifest");
        var dupes = rows.GroupBy(r => r["name"]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(dupes.Count == 0, "sprite names used twice: " + string.Join(", ", dupes));

        // the sprite index counts consecutive rows of one atlas, so each atlas must be one run in id order
        var runs = new List<(string Atlas, List<string> Names)>();
        // A new run starts whenever the atlas differs from the previous row's. Rows of atlases A,
        // A, B, A give three runs, and A, heading two of them, is reported as split.
        foreach (var r in rows)
        {
            if (runs.Count == 0 || runs[^1].Atlas != r["atlas"]) runs.Add((r["atlas"], new List<string>()));
            runs[^1].Names.Add(r["name"]);
        }
        var split = runs.GroupBy(r => r.Atlas).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(split.Count == 0, "atlases whose rows are not consecutive: " + string.Join(", ", split));

        foreach (var (atlas, names) in runs)
        {
            var (pages, sprites) = ReadAtlas(atlas);
            // The comparison is ordered, so the same names in another sequence fail: a sprite's
            // position in the JSON must equal its row's position within the run.
            Assert.Equal(names, sprites.Select(s => s.Name));
            foreach (var s in sprites)
            {
                Assert.True(s.Page >= 0 && s.Page < pages.Count, $"{atlas}/{s.Name} is on page {s.Page} of {pages.Count}");
                var (w, h) = pages[s.Page];
                // The far edges may touch the image border but not cross it: in a texture 1024
                // wide, x 1000 with width 24 fits and x 1001 does not.
                Assert.True(s.W > 0 && s.H > 0 && s.X >= 0 && s.Y >= 0 && s.X + s.W <= w && s.Y + s.H <= h,
                    $"{atlas}/{s.Name} ({s.X},{s.Y} {s.W}x{s.H}) lies outside the {w}x{h} texture of page {s.Page}");
            }
        }
    }

    [Fact]
    public void AtlasRectanglesKeepTheirPaddingAndSliceBorders()
    {
        // This goes by the files in the folder rather than by the manifest, so an atlas that no
        // manifest row names is checked as well.
        foreach (var json in Directory.GetFiles(AtlasFolder, "*.atlas.json"))
        {
            string atlas = Path.GetFileName(json)[..^".atlas.json".Length];
            var (pages, sprites) = ReadAtlas(atlas);
            foreach (var (w, h) in pages) Assert.True(w <= 2048 && h <= 2048, $"{atlas} has a {w}x{h} image, over 2048");
            for (int i = 0; i < sprites.Count; i++)
            {
                var a = sprites[i];
                // Opposite borders may meet but not cross: left 10 and right 10 fit a width of 20,
                // while left 11 and right 10 do not.
                Assert.True(a.L >= 0 && a.T >= 0 && a.R >= 0 && a.B >= 0 && a.L + a.R <= a.W && a.T + a.B <= a.H,
                    $"{atlas}/{a.Name}: borders {a.L},{a.T},{a.R},{a.B} do not fit {a.W}x{a.H}");
                // Starting at i + 1 compares each pair once and never a sprite with itself.
                for (int j = i + 1; j < sprites.Count; j++)
                {
                    var b = sprites[j];
                    // A gap of 2 pixels along one axis is enough, and sprites on different pages
                    // cannot collide. With a at x 0 and width 10, b may start at x 12 but not at
                    // 11, unless they are apart vertically.
                    bool apart = a.Page != b.Page || a.X + a.W + 2 <= b.X || b.X + b.W + 2 <= a.X || a.Y + a.H + 2 <= b.Y || b.Y + b.H + 2 <= a.Y;
                    Assert.True(apart, $"{atlas}: {a.Name} and {b.Name} overlap or touch (padding 2)");
                }
            }
        }
    }

    /// <summary>The audio ids the game plays, with their member names.</summary>
    static readonly (string Member, int Id)[] AudioIds = BuildAudioIds();

    /// <summary>
    /// Names and ids must match the audio manifest exactly, including letter case. The loops add k
    /// to a base one below the group's first id, so bird_appear_01 is 200002.
    /// </summary>
    static (string, int)[] BuildAudioIds()
    {
        var ids = new List<(string, int)> { ("BGM", 100000), ("Button", 200000), ("Amazing", 200001) };
        for (int k = 1; k <= 3; k++) ids.Add(($"bird_appear_0{k}", 200001 + k));
        ids.Add(("Excellent", 200005));
        ids.Add(("Unbelievable", 200006));
        for (int k = 1; k <= 3; k++) ids.Add(($"explosion_big_bomb_0{k}", 200006 + k));
        // The numbering starts at 3 here, so glass_collision_03 to glass_collision_05 take ids
        // 200010 to 200012.
        for (int k = 3; k <= 5; k++) ids.Add(($"glass_collision_0{k}", 200007 + k));
        ids.Add(("Good", 200013));
        ids.Add(("great", 200014));
        for (int k = 1; k <= 3; k++) ids.Add(($"lock_counter_0{k}", 200014 + k));
        for (int k = 1; k <= 3; k++) ids.Add(($"matchable_pop_0{k}", 200017 + k));
        for (int k = 1; k <= 6; k++) ids.Add(($"paintball_break_0{k}", 200020 + k));
        for (int k = 1; k <= 3; k++) ids.Add(($"rock_destroyed_0{k}", 200026 + k));
        ids.AddRange(new[] { ("Close", 200030), ("ItemGet", 200031), ("LevelUp", 200032), ("PassLevel", 200033), ("PassLevel1", 200034), ("HongBaoLaiLa", 300000) });
        return ids.ToArray();
    }

    [Fact]
    public void EveryAudioIdHasAClipThatDecodes()
    {
        var rows = ReadTsv(Art("audio.tsv"));
        // Name and id are looked up as a pair, so a right name with a wrong id counts as missing.
        // Extra manifest rows are allowed, but their clips must still pass the loop below.
        var listed = rows.Select(r => (r["member"], int.Parse(r["id"]))).ToHashSet();
        var missing = AudioIds.Where(a => !listed.Contains(a)).Select(a => $"{a.Member} {a.Id}").ToList();
        Assert.True(missing.Count == 0, "audio ids without a clip: " + string.Join(", ", missing));
        Assert.Equal(rows.Count, rows.Select(r => r["id"]).Distinct().Count());

        foreach (var r in rows)
        {
            string clip = Path.Combine(Resources, "Audios", r["clip"]);
            Assert.True(File.Exists(clip), $"{r["member"]}: missing clip {clip}");
            var bytes = File.ReadAllBytes(clip);
            if (clip.EndsWith(".ogg", StringComparison.Ordinal))
            {
                // OggError returns null for an accepted stream and a reason otherwise. It reads
                // only the first page, so no length limit applies as it does for WAV clips.
                Assert.Null(OggError(bytes));
            }
            else
            {
                Assert.EndsWith(".wav", clip);
                var (seconds, error) = WavLength(bytes);
                Assert.True(seconds.HasValue, $"{r["member"]}: {error}");
                Assert.InRange(seconds!.Value, 0.02, 5.0);
            }
        }
        // Single throws unless exactly one row is named BGM, and the two cells after it are
        // compared as text, so "True" would fail.
        var bgm = rows.Single(r => r["member"] == "BGM");
        Assert.Equal("true", bgm["loop"]);
        Assert.Equal("0", bgm["group"]);
    }

    static readonly string[] ThemeAssets =
        new[] { "BGM", "light", "TerrainM", "Thumb" }.Concat(Enumerable.Range(1, 4).Select(i => "Image_ZhuTiZhuagnShi_TangGuo" + i)).ToArray();

    [Fact]
    public void EveryThemeHasItsCompleteFolder()
    {
        var ids = ReadTsv(Art("themes.tsv")).Select(r => r["id"]).ToList();
        // The ids must run Theme1, Theme2 and so on in file order, without gaps, which lets a row
        // count stand for the highest theme number below.
        Assert.Equal(Enumerable.Range(1, ids.Count).Select(i => "Theme" + i), ids);

        // every row of the theme table, wherever it is authored, needs a folder: row p is "Theme" + p
        string table = Path.Combine(Root, "tables", "LV_Subject.tsv");
        if (File.Exists(table))
        {
            // Blank lines and lines starting with # are not counted, and the 1 taken off is the
            // header: a note, a header and five themes give 5. Spare art folders beyond the table
            // are allowed.
            int tableRows = File.ReadAllLines(table).Count(l => l.Length > 0 && !l.StartsWith('#')) - 1;
            Assert.True(tableRows <= ids.Count, $"the theme table has {tableRows} rows, the art {ids.Count} theme folders");
        }

        foreach (var id in ids)
            foreach (var asset in ThemeAssets)
            {
                string png = Path.Combine(ThemeFolder, id, asset + ".png");
                Assert.True(File.Exists(png), "missing " + png);
                var size = PngSize(File.ReadAllBytes(png));
                Assert.True(size.HasValue, png + " is not a PNG");
                // Only these two images have a fixed size; the others just need a readable PNG
                // header.
                if (asset is "BGM" or "light") Assert.Equal((540, 960), size.Value);
            }
    }

    [Fact]
    public void ThemeIdsAreOneToNInFileOrderSoThatRowIdAndPositionNameTheSameTheme()
    {
        // A saved theme is "Theme" + row id; screens that list themes go by position. Both agree only while the
        // ids run 1, 2, 3... down the file.
        var ids = File.ReadAllLines(Path.Combine(Root, "tables", "LV_Subject.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).Skip(1).Select(l => l.Split('\t')[0]).ToList();
        Assert.NotEmpty(ids);
        // The ids are compared as text, so "01" fails where "1" is expected.
        Assert.Equal(Enumerable.Range(1, ids.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), ids);
    }

    [Fact]
    public void TheDefaultFolderHoldsEverySharedSprite()
    {
        var names = new List<string> { "BlockGlass", "BlockGlassContainer", "BlockRock", "ClearNormal", "ClearFury" };
        names.AddRange(new[] { "Red", "Yellow", "Green", "Blue", "Purple" }.Select(c => c + "Ball"));
        // Each booster has a plain and a "1" image, such as UIBoosterRed and UIBoosterRed1.
        names.AddRange(new[] { "Red", "Chuck", "Bomb" }.SelectMany(b => new[] { "UIBooster" + b, "UIBooster" + b + "1" }));
        names.AddRange(new[] { "Good", "Great", "Perfect", "Amazing", "Unbelievable" }.Select(w => "Image_GuanQia_" + w));
        names.AddRange(new[] { "Hong", "Huang", "Lv", "Lan", "Zi", "Hui" }.SelectMany(c => new[] { "Image_GuanQia_Suo_" + c, "Image_GuanQia_Suo_Yan_" + c, "Image_GuanQia_Suo_Bi_" + c }));
        names.AddRange(new[] { "YinYue", "YinXiao", "ZhenDong" }.SelectMany(s => new[] { $"Image_SheZhi_{s}1", $"Image_SheZhi_{s}2" }));
        names.AddRange(Enumerable.Range(1, 3).SelectMany(i => new[] { "Image_ZhuTi_ZhuTiKuang" + i, "Image_ZhuTi_BiaoTi" + i }));

        // Bad names are collected before the assertion so that one run reports them all; the
        // existence check comes first because reading a missing file would throw.
        var bad = names.Where(n =>
        {
            string png = Path.Combine(ThemeFolder, "Default", n + ".png");
            return !File.Exists(png) || PngSize(File.ReadAllBytes(png)) is null;
        }).ToList();
        Assert.True(bad.Count == 0, "missing or unreadable in Default: " + string.Join(", ", bad));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The declared data size and the bytes really written are separate, so a header can
        // disagree with its content. The 36 in the RIFF size counts the WAVE tag, the format chunk
        // and the data chunk's header.
        static byte[] Wav(int channels, int bits, uint dataSize, int actualData)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36u + dataSize); w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels);
            w.Write(44100u); w.Write((uint)(44100 * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
            w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataSize); w.Write(new byte[actualData]);
            return ms.ToArray();
        }
        // Each entry should fail for its own reason. The first file keeps 1034 bytes while its
        // data chunk claims to end at 1044; in the second, 1001 bytes leave a remainder of 1 over
        // 4-byte frames; the PNG has a valid signature but is too short for its header chunk.
        return new TheoryData<string, byte[]>
        {
            { "wav", Wav(1, 16, 1000, 1000)[..^10] },          // cut short: the data chunk runs past the end
            { "wav", Wav(2, 16, 1001, 1001) },                 // half a frame at the end
            { "wav", Wav(1, 16, 0, 0) },                       // no samples
            { "wav", Encoding.ASCII.GetBytes("OggS not a wave file at all") },
            { "ogg", Wav(1, 16, 1000, 1000) },                 // a wave file named .ogg
            { "ogg", Encoding.ASCII.GetBytes("OggS").Concat(new byte[80]).ToArray() }, // no stream start
            { "png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 } },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TheClipAndImageChecksRejectDamagedFiles(string kind, byte[] bytes)
    {
        // The checkers signal rejection differently: WavLength and PngSize by a null result,
        // OggError by a non-null reason.
        switch (kind)
        {
            case "wav": Assert.Null(WavLength(bytes).Seconds); break;
            case "ogg": Assert.NotNull(OggError(bytes)); break;
            default: Assert.Null(PngSize(bytes)); break;
        }
    }
}
