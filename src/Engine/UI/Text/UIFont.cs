using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A font family for UI texts: faces tried in order for each character (for instance Latin, Thai,
/// then Chinese), each rasterised by the drawing device with exactly the characters that texts have
/// asked for. Texts ask for their characters when they are laid out; the faces are (re)prepared
/// once before drawing when new ones came up. Tables of texts can be asked for up front with
/// <see cref="RequestCodepoints(string)"/> so the faces are prepared once.
/// </summary>
public sealed class UIFont
{
    private static readonly List<WeakReference<UIFont>> Live = new();

    /// <summary>Goes up whenever some face of some font gains characters, is rasterised or is given back.</summary>
    private static int changes;

    /// <summary>
    /// A number that changes whenever a face anywhere needs rasterising or was rasterised: while it stays, every
    /// font is as ready as it was (the renderer skips its look at them).
    /// </summary>
    internal static int Changes => Volatile.Read(ref changes);

    private static void Changed() => Interlocked.Increment(ref changes);
    private readonly List<Face> faces = new();

    private sealed class Face
    {
        public required Font Font;
        public required HashSet<int> Coverage;

        /// <summary>Ascent and full height (ascent - descent) per em.</summary>
        public float Ascent = 0.8f;
        public float Cell = 1f;
        public readonly HashSet<int> Wanted = new();
        public HashSet<int> Prepared = new();
        public FontHandle Handle = FontHandle.Default;
        public IGraphicsDevice? Device;
        public bool Dirty;
        public readonly Dictionary<int, int> Advances = new();
    }

    public UIFont(string name, params Font[] fontFaces)
    {
        Name = name;
        foreach (var f in fontFaces)
        {
            AddFace(f);
        }

        lock (Live)
        {
            Live.Add(new WeakReference<UIFont>(this));
        }
    }

    public string Name { get; }

    /// <summary>Pixel size the faces are rasterised at; texts of other sizes are scaled.</summary>
    public int BaseSize { get; set; } = 48;

    public int FaceCount => faces.Count;

    /// <summary>Goes up each time faces are rasterised anew (texts laid out before must be laid out again).</summary>
    public int Version { get; private set; }

    /// <summary>Adds a face tried after the present ones.</summary>
    public void AddFace(Font font)
    {
        var data = font.Data;
        var coverage = FontCoverage.Read(data);
        if (coverage.Count == 0)
        {
            EngineLog.LogError($"font \"{font.Name}\" of \"{Name}\" maps no characters");
        }

        var (upem, asc, desc) = FontCoverage.ReadVerticalMetrics(data);
        var face = new Face { Font = font, Coverage = coverage, Ascent = asc / (float)upem, Cell = (asc - desc) / (float)upem };
        // Always ready: space and digits, so measuring works before any text asked.
        for (var c = 0x20; c < 0x7F; c++)
        {
            if (coverage.Contains(c))
            {
                face.Wanted.Add(c);
            }
        }

        face.Dirty = true;
        faces.Add(face);
        Changed();
    }

    /// <summary>
    /// A face read from a font file, which is read again whenever the face is rasterised rather than kept in memory
    /// (null with a log line when the file is not there).
    /// </summary>
    public static Font? ReadFontFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                return Font.FromFile(Path.GetFullPath(path));
            }

            EngineLog.LogError($"font file \"{path}\" could not be read: it is not there");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.LogError($"font file \"{path}\" could not be read: {e.Message}");
        }

        return null;
    }

    /// <summary>Index of the first face that has the character (0 when none has it).</summary>
    public int FaceFor(int codepoint)
    {
        for (var i = 0; i < faces.Count; i++)
        {
            if (faces[i].Coverage.Contains(codepoint))
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Whether some face has the character.</summary>
    public bool HasCharacter(int codepoint)
    {
        foreach (var f in faces)
        {
            if (f.Coverage.Contains(codepoint))
            {
                return true;
            }
        }

        return false;
    }

    public void RequestCodepoints(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            Request(r.Value);
        }
    }

    public void RequestCodepoints(IEnumerable<int> codepoints)
    {
        foreach (var c in codepoints)
        {
            Request(c);
        }
    }

    private void Request(int cp)
    {
        if (cp < 0x20 || faces.Count == 0)
        {
            return;
        }

        var f = faces[FaceFor(cp)];
        if (f.Coverage.Contains(cp) && f.Wanted.Add(cp))
        {
            f.Dirty = true;
            Changed();
        }
    }

    /// <summary>Whether every requested character is rasterised on <paramref name="device"/>.</summary>
    public bool IsReady(IGraphicsDevice? device)
    {
        for (var i = 0; i < faces.Count; i++)
        {
            if (faces[i].Dirty || faces[i].Device != device)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Rasterises the faces that gained characters (or a new device).</summary>
    public void Prepare(IGraphicsDevice? device)
    {
        foreach (var f in faces)
        {
            if (!f.Dirty && f.Device == device)
            {
                continue;
            }

            if (f.Device != null && f.Handle.Id != 0)
            {
                f.Device.UnloadFont(f.Handle);
            }

            f.Device = device;
            f.Prepared = new HashSet<int>(f.Wanted);
            f.Handle = device == null ? FontHandle.Default : f.Font.Prepare(device, BaseSize, f.Prepared.ToArray());
            f.Advances.Clear();
            f.Dirty = false;
            Version++;
            Changed();
        }
    }

    /// <summary>Prepares every live font that needs it (the renderer calls this before drawing).</summary>
    public static void PrepareAll(IGraphicsDevice? device)
    {
        lock (Live)
        {
            for (var i = Live.Count - 1; i >= 0; i--)
            {
                if (Live[i].TryGetTarget(out var font))
                {
                    if (!font.IsReady(device))
                    {
                        font.Prepare(device);
                    }
                }
                else
                {
                    Live.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Whether every live font is rasterised on the device with all the characters asked for.</summary>
    public static bool AllReady(IGraphicsDevice? device)
    {
        lock (Live)
        {
            foreach (var w in Live)
            {
                if (w.TryGetTarget(out var font) && !font.IsReady(device))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Gives the device fonts back (before the device goes away).</summary>
    public void Unload()
    {
        foreach (var f in faces)
        {
            if (f.Device != null && f.Handle.Id != 0)
            {
                f.Device.UnloadFont(f.Handle);
            }

            f.Handle = FontHandle.Default;
            f.Device = null;
            f.Dirty = true;
            Changed();
        }
    }

    public static void UnloadAll()
    {
        lock (Live)
        {
            foreach (var w in Live)
            {
                if (w.TryGetTarget(out var font))
                {
                    font.Unload();
                }
            }
        }
    }

    /// <summary>The name of a face's font.</summary>
    public string FaceName(int face) => face >= 0 && face < faces.Count ? faces[face].Font.Name : "";

    public FontHandle HandleOf(int face) => face >= 0 && face < faces.Count ? faces[face].Handle : FontHandle.Default;

    /// <summary>Advance of a character at a pixel size, from the face that has it.</summary>
    public float Advance(int codepoint, float size)
    {
        if (faces.Count == 0)
        {
            return size * 0.5f;
        }

        if (IsMark(codepoint))
        {
            // Combining marks sit on the character before them.
            return 0f;
        }

        var f = faces[FaceFor(codepoint)];
        if (f.Device == null)
        {
            // Not rasterised (no device): a plain estimate, wide characters full width.
            return TextLayout.IsWide(codepoint) ? size : size * 0.5f;
        }

        if (!f.Advances.TryGetValue(codepoint, out var adv))
        {
            adv = f.Device.GetGlyphAdvance(f.Handle, codepoint, BaseSize);
            f.Advances[codepoint] = adv;
        }

        // The device rasterises a face so that its full height is the pixel size; sizes here are em sizes.
        return adv * size * f.Cell / BaseSize;
    }

    /// <summary>Distance from the baseline to the top of a face's glyph cell, at an em size.</summary>
    public float FaceAscent(int face, float size) => face >= 0 && face < faces.Count ? faces[face].Ascent * size : size * 0.8f;

    /// <summary>Height of a face's glyph cell (what the device draws as its text size), at an em size.</summary>
    public float FaceCellHeight(int face, float size) => face >= 0 && face < faces.Count ? faces[face].Cell * size : size;

    public static bool IsMark(int codepoint)
    {
        if (codepoint < 0x300)
        {
            return false;
        }

        var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    /// <summary>Layout metrics of this family.</summary>
    public IGlyphMetrics Metrics => new FontMetrics(this);

    private sealed class FontMetrics : IGlyphMetrics
    {
        private readonly UIFont font;

        public FontMetrics(UIFont font) => this.font = font;

        public float Advance(int codepoint, float size) => font.Advance(codepoint, size);

        public float Ascent(float size) => font.faces.Count > 0 ? font.faces[0].Ascent * size : size * 0.8f;

        public float LineHeight(float size) => font.faces.Count > 0 ? font.faces[0].Cell * size : size;
    }
}

/// <summary>
/// The fonts shipped with the game (content/Fonts): Noto Sans for Latin and Vietnamese, Noto Sans
/// Thai, and Noto Sans CJK for Simplified and Traditional Chinese, in a fallback order that suits
/// the language shown.
/// </summary>
public static class UIFonts
{
    public const string LatinFile = "NotoSans-Regular.ttf";
    public const string ThaiFile = "NotoSansThai-Regular.ttf";
    public const string SimplifiedChineseFile = "NotoSansCJKsc-Regular.otf";
    public const string TraditionalChineseFile = "NotoSansCJKtc-Regular.otf";

    private static readonly Dictionary<string, UIFont> Families = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Font?> Files = new(StringComparer.Ordinal);
    private static bool folderReported;

    private static string? folder;

    /// <summary>The folder the font files are read from; found beside the program or in the source tree when not set.</summary>
    public static string? Folder
    {
        get => folder;
        set
        {
            lock (Families)
            {
                if (folder != value)
                {
                    // Families made from another folder (or none) are made again.
                    folder = value;
                    Families.Clear();
                    Files.Clear();
                    folderReported = false;
                }
            }
        }
    }

    /// <summary>Face order for a language: Traditional Chinese prefers its own face for shared characters.</summary>
    public static IReadOnlyList<string> FallbackOrder(string language) => IsTraditional(language)
        ? new[] { LatinFile, ThaiFile, TraditionalChineseFile, SimplifiedChineseFile }
        : new[] { LatinFile, ThaiFile, SimplifiedChineseFile, TraditionalChineseFile };

    private static bool IsTraditional(string language) =>
        language.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || language.Equals("zh-TW", StringComparison.OrdinalIgnoreCase) ||
        language.Equals("zh-HK", StringComparison.OrdinalIgnoreCase) || language.Equals("TraditionalChinese", StringComparison.OrdinalIgnoreCase);

    /// <summary>The shipped family ordered for <paramref name="language"/> (one object per order).</summary>
    public static UIFont ForLanguage(string language = "")
    {
        var key = IsTraditional(language) ? "Hant" : "default";
        lock (Families)
        {
            if (Families.TryGetValue(key, out var f))
            {
                return f;
            }

            var family = new UIFont("Noto Sans " + key);
            var complete = true;
            foreach (var file in FallbackOrder(language))
            {
                var font = Load(file);
                if (font != null)
                {
                    family.AddFace(font);
                }
                else
                {
                    complete = false;
                }
            }

            // A family missing faces is not kept: the files may be found later (another folder).
            if (complete)
            {
                Families[key] = family;
            }

            return family;
        }
    }

    private static Font? Load(string file)
    {
        if (Files.TryGetValue(file, out var cached))
        {
            return cached;
        }

        var dir = folder ?? FindFolder();
        Font? font = null;
        if (dir == null)
        {
            if (!folderReported)
            {
                folderReported = true;
                EngineLog.LogWarning("the font folder (Fonts beside the program, or content/Fonts) was not found: texts are laid out with estimated widths");
            }
        }
        else
        {
            var path = Path.Combine(dir, file);
            font = File.Exists(path) ? UIFont.ReadFontFile(path) : null;
            if (font == null)
            {
                EngineLog.LogError($"font \"{path}\" is missing");
            }
        }

        if (font != null)
        {
            Files[file] = font;
        }

        return font;
    }

    /// <summary>"Fonts" beside the program, or content/Fonts of the source tree above it.</summary>
    public static string? FindFolder()
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "Fonts") };
        if (EngineCore.Current is { } e)
        {
            candidates.Add(Path.Combine(e.Paths.DataPath, "Fonts"));
            candidates.Add(Path.Combine(e.Paths.ResourcesPath, "Fonts"));
        }

        foreach (var c in candidates)
        {
            if (File.Exists(Path.Combine(c, LatinFile)))
            {
                return c;
            }
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content", "Fonts");
                if (File.Exists(Path.Combine(c, LatinFile)))
                {
                    return c;
                }
            }
        }

        return null;
    }
}
