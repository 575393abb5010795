/*
 * Builds a small, disposable world for asset tests: files in a temporary folder, a headless engine
 * reading them, and a sprite table made current for the process. The constructor clears shared
 * loader state, writes the files, starts the engine and then installs the table and name ids;
 * Dispose undoes the shared changes before it deletes the folder. Tests add files through Write
 * and WriteBytes, map more sprites through Name, and read failures from the captured log.
 */
using System.Buffers.Binary;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

/// <summary>The loader cache, the shown-sprite tables, the current table store and the entrance root are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetsCollection
{
    public const string Name = "assets";
}

/// <summary>Hosts the routines started through the entrance root.</summary>
public sealed class AssetRoutineHost : Behaviour
{
}

/// <summary>Counts its activation notifications.</summary>
public sealed class ActivationProbe : Behaviour
{
    public int Enables;
    public int Disables;

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;
}

/// <summary>
/// A headless engine over a temporary resource folder (an atlas "Test" of three sprites, a text file, a font
/// and two templates), with an entrance root, a sprite table and a log capture; the loader cache starts and
/// ends empty.
/// </summary>
public sealed class AssetHost : IDisposable
{
    public const string SpriteRed = "AssetTest_Red";
    public const string SpriteGreen = "AssetTest_Green";
    public const string SpriteOutside = "AssetTest_Outside";

    /// <summary>
    /// Holds each changed name's earlier row id; null means the name had none, so Dispose removes
    /// it instead of restoring a value.
    /// </summary>
    private readonly Dictionary<string, int?> _previousNames = new();
    private readonly IDisposable _current;

    public AssetHost()
    {
        // Clears what an earlier test may have left in the process-wide loaders before anything
        // here is loaded.
        AbstractResourceLoader.ResetAll();
        RSpriteLoader.ResetShown();
        RFontLoader.ResetShown();
        ContextEntranceUtils.ApplicationQuitedSource = null;
        // A fresh GUID gives each host its own folder, so hosts never share or overwrite files.
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-assets-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.UnderRoot(Root);
        // The size must cover the sprite rectangles written next: the rightmost, Blue, ends at x =
        // 40 + 8 = 48 of 64, and the tallest, Green, at 20 of 32.
        WriteBytes("UI/Atlases/Test.png", Png(64, 32));
        Write("UI/Atlases/Test.atlas.json",
            """{ "texture": "Test.png", "sprites": [ { "name": "Red", "x": 0, "y": 0, "w": 16, "h": 16 }, { "name": "Green", "x": 16, "y": 0, "w": 24, "h": 20 }, { "name": "Blue", "x": 40, "y": 0, "w": 8, "h": 8 } ] }""");
        Write("Bytes/Hello.bytes", "hello tables");
        WriteBytes("Textures/Mask.png", Png(4, 4));
        Write("Templates/Thing.template.json", """{ "name": "Thing", "transform": { "position": [1, 2, 0] }, "children": [ { "name": "Child" } ] }""");
        Write("Templates/UIs/Panel.template.json",
            """{ "name": "Panel", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ], "children": [ { "name": "Icon", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ] } ] }""");
        // A real font is copied from the repository under the name SimHei.ttf, so the constructor
        // throws if the content folder lacks it.
        var font = Path.Combine(RepoRoot, "content", "Fonts", "NotoSans-Regular.ttf");
        WriteBytes("Fonts/SimHei.ttf", File.ReadAllBytes(font));

        // Started only after the files are written, so they are there from the engine's first look
        // at the folder.
        Host = new HeadlessHost(1f / 60f, Paths);
        Logs = new LogCapture();
        // Created after the host, because a game object needs a running engine.
        EntranceRoot = new GameObject("entrance").AddComponent<AssetRoutineHost>();
        ContextEntranceUtils.EntranceRoot = EntranceRoot;

        Store = new DataManager();
        // Indexes 0 and 1 select Red and Green. Index 7 lies past the atlas's three sprites (0 to
        // 2) and gives tests a row that exists but points at no sprite.
        var sprites = new SortedList<int, IData>
        {
            [1] = Row(1, SpriteRed, 0),
            [2] = Row(2, SpriteGreen, 1),
            [3] = Row(3, SpriteOutside, 7),
        };
        Store.LoadedDatas[typeof(TableTemplateSprite)] = sprites;
        // The returned handle keeps this store current until Dispose releases it.
        _current = ProcessState.UseTables(Store);
        Name(SpriteRed, 1);
        Name(SpriteGreen, 2);
        Name(SpriteOutside, 3);
    }

    public static string RepoRoot => Path.GetDirectoryName(ContentFiles.Root)!;

    public string Root { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public AssetRoutineHost EntranceRoot { get; }

    public DataManager Store { get; }

    /// <summary>
    /// Lines logged as exceptions are not included; they are found in Faults, so a test that
    /// expects a clean log has to check both.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public IEnumerable<string> Faults => Logs.Lines.Where(l => l.Type == LogType.Exception).Select(l => l.Message);

    public bool Logged(string text) => Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Gives a sprite name a row id for the length of the test (restored afterwards).</summary>
    public void Name(string spriteName, int id)
    {
        // Only the first call for a name saves the old id. If Name("A", 5) is followed by
        // Name("A", 6), a second save would record 5, the test's own value, and Dispose would
        // leave it behind.
        if (!_previousNames.ContainsKey(spriteName))
        {
            _previousNames[spriteName] = TableTemplateSprite.SpriteNameIds.TryGetValue(spriteName, out var old) ? old : null;
        }

        TableTemplateSprite.SpriteNameIds[spriteName] = id;
    }

    public void Write(string relativePath, string text) => WriteBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and replaces an existing file, so a test can also change an asset
    /// while the host runs.
    /// </summary>
    public void WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Paths.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose()
    {
        RSpriteLoader.ResetShown();
        RFontLoader.ResetShown();
        ContextEntranceUtils.ApplicationQuitedSource = null;
        ContextEntranceUtils.EntranceRoot = null;
        // The name ids are static and outlive this host, so they are put back one by one.
        foreach (var (name, id) in _previousNames)
        {
            if (id is { } old)
            {
                TableTemplateSprite.SpriteNameIds[name] = old;
            }
            else
            {
                TableTemplateSprite.SpriteNameIds.Remove(name);
            }
        }

        _current.Dispose();
        Logs.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
        // Comes after the engine is disposed, which may hold files open. A folder that still
        // cannot be deleted is left in place without failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Every row points at the atlas "Test"; only the index decides which sprite it stands for.
    /// </summary>
    private static TableTemplateSprite Row(int id, string name, int index) =>
        new(id) { TemplateId = id, SpriteName = name, AtlasResourcePath = "Test", SpriteIndex = index };

    /// <summary>The signature and header chunk of a PNG: enough for the engine to know the image's size headless.</summary>
    public static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature and one header chunk: 4 for its length, 4 for its
        // type, 13 of data and 4 for the checksum, which stay zero. There is no pixel data.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores sizes with the high byte first, so a width of 64 becomes 00 00 00 40 at
        // offset 16, with the height after it at 20.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // A bit depth of 8 and colour type 6, which is red, green, blue and alpha; the three
        // header bytes after them stay zero, the standard choices.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
