/*
 * Tests loading from asset bundles and the manifest lookups behind it. The constructor writes
 * extra resources, packs them with BundlePacker into the packaged folder and records each started
 * bundle through a static event; SwitchOn then puts the shared ResourceManager into bundle mode.
 * Tests that need broken bundles alter the files before SwitchOn, because start-up reads the
 * manifest. Dispose undoes the event, the bundles and the config so that later tests in the
 * collection start from the previous mode. The manifest tests build their tables in memory and
 * need no host.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

/// <summary>Bundle mode over bundles packed from the host's resource folder into the packaged "Bundles" folder.</summary>
[Collection(AssetsCollection.Name)]
public sealed class BundleModeTests : IDisposable
{
    private readonly AssetHost _h = new();
    private readonly ResourceManager _manager = ResourceManager.Instance!;
    private readonly ClientResourceConfig? _previous;
    private readonly List<string> _started = [];

    public BundleModeTests()
    {
        _previous = _manager.ClientResourceConfig;
        // These files are named in the definition below, so they have to exist before Pack runs.
        _h.Write("Templates/Other.template.json", """{ "name": "Other" }""");
        _h.Write("Materials/Red.material.json", """{ "shader": "Custom/Scene/Lit", "color": [1, 0, 0, 1] }""");
        var definition = Path.Combine(_h.Root, "bundles.json");
        // The texts and masks bundles both depend on atlas, which gives the tests a shared
        // dependency. The things bundle has Files but no Root, so its assets can be reached only
        // as listed files.
        File.WriteAllText(definition, """
            {
              "Bundles": {
                "atlas": { "Files": [ "UI/Atlases/Test.png", "UI/Atlases/Test.atlas.json" ] },
                "texts": { "Root": "Bytes/Hello.bytes", "Dependencies": [ "atlas" ] },
                "masks": { "Root": "Textures/Mask.png", "Dependencies": [ "atlas" ] },
                "things": { "Files": [ "Templates/Thing.template.json", "Templates/Other.template.json" ] }
              },
              "ShaderVariants": [ "Default", "Custom/Scene/Lit" ],
              "Materials": [ "Materials/Red.material.json" ]
            }
            """);
        BundlePacker.Pack(definition, _h.Paths.ResourcesPath, Bundles);
        RAssetBundleLoader.NewAssetBundleLoaderEvent += _started.Add;
    }

    private string Bundles => Path.Combine(_h.Paths.StreamingAssetsPath, ResourceManager.BundlesDirName);

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and go on
        // recording. The bundles are forgotten and the old config reloaded while the host still
        // exists.
        RAssetBundleLoader.NewAssetBundleLoaderEvent -= _started.Add;
        _manager.ForgetBundles();
        _manager.ClientResourceConfig = _previous;
        _manager.LoadClientResourceConfig();
        _h.Dispose();
    }

    /// <summary>
    /// Call this once the bundle files are in their final state for the test. InitAsync has to
    /// finish within the call, since no frame is stepped before the assertions.
    /// </summary>
    private void SwitchOn()
    {
        _manager.ClientResourceConfig = new ClientResourceConfig { IsLoadAssetBundle = true };
        var start = ContextEntranceUtils.StaticStartRoutine(_manager.InitAsync());
        Assert.True(start!.IsDone);
        Assert.True(_manager.IsLoadAssetBundle);
    }

    [Fact]
    public void Assets_come_from_their_bundles_after_their_dependencies_with_the_packaged_bytes()
    {
        SwitchOn();
        Assert.NotNull(_manager.ABManifest);
        Assert.Equal(["Default", "Custom/Scene/Lit"], _manager.WarmedShaders);

        byte[]? text = null;
        RTextAssetLoader.LoadToBytes("Bytes/Hello", (isOk, bytes) => text = isOk ? bytes : null);
        var texture = RTextureLoader.Load("Textures/Mask")!;
        // The same texture read directly from the resource store serves as the reference: the
        // bundle must yield a different object of equal size, which proves that the load did not
        // fall back to the packaged one.
        var packaged = ResourceStore.For(_h.Host.Engine).Load<Texture2D>("Textures/Mask")!;

        Assert.Equal("hello tables"u8.ToArray(), text);
        var fromBundle = Assert.IsType<Texture2D>(texture.Asset);
        Assert.NotSame(packaged, fromBundle);
        Assert.Equal((packaged.Width, packaged.Height), (fromBundle.Width, fromBundle.Height));

        // Each bundle starts once; the shared dependency is loaded once, right after the first bundle that needs it.
        Assert.Equal(["clientabmanifest", "clientshader", "clientmaterials", "texts", "atlas", "masks"], _started);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_sub_asset_is_read_from_the_bundle_that_lists_it()
    {
        SwitchOn();

        // Other.template.json is the second file of a bundle without a root, so its path has to be
        // resolved through the list of files.
        var template = RAssetFileLoader<Tarnwick.Engine.Templates.Template>.Load("Templates/Other.template.json")!;

        Assert.Equal("Other", Assert.IsType<Tarnwick.Engine.Templates.Template>(template.Asset).Instantiate()!.Name);
        Assert.Contains("things", _started);
    }

    [Fact]
    public void An_atlas_sprite_comes_from_the_bundle_holding_the_atlas_image_and_is_unloaded_with_it()
    {
        SwitchOn();
        // Row 2 is the second sprite of the atlas, so it is compared with packaged[1]; row 1
        // further down goes with packaged[0].
        var packaged = ResourceStore.For(_h.Host.Engine).LoadAll<Sprite>("UI/Atlases/Test");
        var image = new GameObject("icon", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<Tarnwick.Engine.UI.Image>()!;

        RSpriteLoader.SetSprite(image, 2, true);

        var shown = image.Sprite!;
        Assert.True(image.Enabled);
        Assert.Equal(packaged[1].Rect, shown.Rect);
        Assert.NotSame(packaged[1].Texture, shown.Texture);
        Assert.Equal((64, 32), (shown.Texture.Width, shown.Texture.Height));
        Assert.Contains("atlas", _started);
        Assert.Empty(_h.Errors);

        // The last sprite of the bundle given back: the sprite and its image go with the bundle, and the next
        // request reads both again from the reopened bundle.
        RSpriteLoader.ReleaseSprite(image);
        // A pass disposes loaders that are ready, and their disposal only makes the loaders they
        // held ready for the next pass. Three passes are enough to empty this chain down to the
        // bundle.
        AbstractResourceLoader.DoGarbageCollect();
        AbstractResourceLoader.DoGarbageCollect();
        AbstractResourceLoader.DoGarbageCollect();
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
        Assert.True(shown.IsUnloaded);
        Assert.True(shown.Texture.IsUnloaded);

        RSpriteLoader.SetSprite(image, 1);
        Assert.False(image.Sprite!.IsUnloaded);
        Assert.False(image.Sprite.Texture.IsUnloaded);
        Assert.Equal(packaged[0].Rect, image.Sprite.Rect);
    }

    [Theory]
    [InlineData("index outside the atlas", "FindSubAsset error", "Asset is NULL: UI/Atlases/Test.png 7")]
    [InlineData("atlas image in no bundle", "找不到ab文件UI/Atlases/Test.png", null)]
    [InlineData("bundle without the atlas", "Asset is NULL: UI/Atlases/Test.png 0", null)]
    public void An_atlas_sprite_the_bundles_cannot_give_leaves_the_image_off_and_says_why(string fault, string line, string? second)
    {
        var definition = Path.Combine(_h.Root, "bundles.json");
        // The first case needs no branch: row 3 already points at index 7, outside the atlas. The
        // other two rewrite the definition and pack again over the bundles from the constructor.
        switch (fault)
        {
            case "atlas image in no bundle":
                File.WriteAllText(definition, """{ "Bundles": { "texts": { "Root": "Bytes/Hello.bytes" } } }""");
                BundlePacker.Pack(definition, _h.Paths.ResourcesPath, Bundles);
                break;
            case "bundle without the atlas":
                File.WriteAllText(definition, """{ "Bundles": { "atlas": { "Files": [ "UI/Atlases/Test.png", "Bytes/Hello.bytes" ] } } }""");
                // The image is overwritten with plain text before packing and the atlas
                // description is left out of the definition, so the bundle lists the path but
                // cannot yield a sprite.
                _h.Write("UI/Atlases/Test.png", "not an image at all");
                BundlePacker.Pack(definition, _h.Paths.ResourcesPath, Bundles);
                break;
        }

        SwitchOn();
        var image = new GameObject("icon", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<Tarnwick.Engine.UI.Image>()!;

        RSpriteLoader.SetSprite(image, fault == "index outside the atlas" ? 3 : 1);

        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        Assert.True(_h.Logged(line), string.Join("\n", _h.Errors));
        // A null second line means that the case promises only one specific message. The closing
        // "fail to load sprite " line is common to all three cases.
        Assert.True(second == null || _h.Logged(second), string.Join("\n", _h.Errors));
        Assert.True(_h.Logged("fail to load sprite "));
    }

    [Theory]
    [InlineData("unknown path", "找不到ab文件")]
    [InlineData("missing bundle file", "没有找到文件")]
    [InlineData("broken bundle file", "cannot be read")]
    public void A_load_that_cannot_be_served_ends_without_a_result_and_says_why(string fault, string line)
    {
        var path = "Textures/Mask.png";
        // Only the first case changes the requested path; the other two keep Mask.png and damage
        // masks.ab. The manifest stays intact, so start-up succeeds and the fault shows at the
        // load itself.
        switch (fault)
        {
            case "unknown path": path = "Textures/Nowhere.png"; break;
            case "missing bundle file": File.Delete(Path.Combine(Bundles, "masks.ab")); break;
            case "broken bundle file": File.WriteAllBytes(Path.Combine(Bundles, "masks.ab"), "TWAB\u0001\u00ff\u00ff\u00ff\u007f"u8.ToArray()); break;
        }

        SwitchOn();
        var loader = RAssetFileLoader<Texture2D>.Load(path)!;

        // A failed load must still complete, otherwise whoever waits on the loader would wait
        // forever. Failure is read from the null Asset.
        Assert.True(loader.IsCompleted);
        Assert.Null(loader.Asset);
        Assert.True(_h.Logged(line), string.Join("\n", _h.Errors));
    }

    [Fact]
    public void Disposing_the_last_user_gives_the_bundle_and_its_dependency_back_and_unloads_its_assets()
    {
        SwitchOn();
        var loader = RTextureLoader.Load("Textures/Mask")!;
        // The asset is held in a local before the release so that its unloaded state can still be
        // read after the loader has let go of it.
        var asset = loader.Asset!;

        loader.Release(true);

        Assert.True(asset.IsUnloaded);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
    }
}

/// <summary>The manifest's reverse tables.</summary>
public sealed class AssetBundleManifestTests
{
    private static AssetBundleManifest Manifest(params (string Name, string Root, bool IsRoot, string[] Infos)[] elements)
    {
        var manifest = new AssetBundleManifest();
        foreach (var (name, root, isRoot, infos) in elements)
        {
            manifest.Elements.Add(name, new AssetBundleManifestElement { ResourcePath = root, IsRootFile = isRoot, Infos = [.. infos] });
        }

        return manifest;
    }

    /// <summary>
    /// Runs the same clash once over root files and once over listed files, since each kind has its
    /// own lookup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_path_two_bundles_claim_keeps_the_first_in_name_order_and_the_tables_stay_whole(bool asMain)
    {
        using var log = new Tarnwick.Game.Tests.Data.LineCapture();
        // Bundle b is added before a, yet a must win x.png because names are taken in order. The
        // refused claim of b must not stop the build: y.png still leads to a, and z.png of c,
        // which comes after b, is still found.
        var manifest = Manifest(("b", asMain ? "x.png" : "", asMain, asMain ? [] : ["x.png"]), ("a", asMain ? "x.png" : "", asMain, asMain ? ["y.png"] : ["x.png", "y.png"]), ("c", "z.png", true, []));

        Assert.Equal("a", asMain ? manifest.GetABNameFromMainAssetResourcePath("x.png") : manifest.GetABNameFromSubAssetResourcePath("x.png"));
        Assert.Equal("a", manifest.GetABNameFromSubAssetResourcePath("y.png"));
        Assert.Equal("c", manifest.GetABNameFromMainAssetResourcePath("z.png"));
        Assert.Contains(log.Errors, e => e.Contains("<x.png, a> already in dict, fail to add value b", StringComparison.Ordinal));
    }
}
