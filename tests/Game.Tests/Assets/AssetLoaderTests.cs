/*
 * Exercises the text, texture, sprite and font loaders against an AssetHost that supplies resource
 * files and records error lines. A test requests an asset through a static loader, reads what the
 * callback or the returned loader holds, and may then release it and watch RefCount,
 * IsReadyDisposed and IsDisposed. Loaders sit in static tables by type and key, so state outlives
 * a single call; both classes join one xunit collection, which stops them running in parallel with
 * each other. Callbacks are expected to have run when the request returns, so the assertions
 * follow directly without stepping frames.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

[Collection(AssetsCollection.Name)]
public sealed class AssetLoaderTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Packaged_text_is_handed_over_inside_the_request_and_a_missing_one_fails_with_each_step_logged()
    {
        (bool Ok, string Text)? seen = null;
        // The callback fills seen before LoadToString returns; a late callback would leave it null
        // at the next assertion.
        var loader = RTextAssetLoader.LoadToString("Bytes/Hello", false, (ok, text) => seen = (ok, text));
        Assert.Equal((true, "hello tables"), seen);
        Assert.Equal("Bytes/Hello.bytes", loader!.ResourcePathWithExtension);
        Assert.Equal(1, loader.AssetLoader!.RefCount);

        // Errors accumulates for the whole host, so the count taken here lets Skip(before) keep
        // only the lines of the failing request.
        var before = _h.Errors.Count();
        RTextAssetLoader.LoadToString("Bytes/Missing", false, (ok, text) => seen = (ok, text));
        Assert.Equal((false, ""), seen);
        var errors = _h.Errors.Skip(before).ToList();
        // The failure climbs from bytes to memory to string and each layer adds its own line,
        // innermost first. Merging or reordering the layers changes this count and order.
        Assert.Equal(3, errors.Count);
        Assert.EndsWith("file[Bytes/Missing] fail to LoadToBytes", errors[0]);
        Assert.EndsWith("file[Bytes/Missing] fail to LoadToMemory", errors[1]);
        Assert.EndsWith("file[Bytes/Missing] fail to LoadToString", errors[2]);

        // The file appears: the next request loads again.
        _h.Write("Bytes/Missing.bytes", "late");
        RTextAssetLoader.LoadToString("Bytes/Missing", false, (ok, text) => seen = (ok, text));
        Assert.Equal((true, "late"), seen);
    }

    [Fact]
    public void Decryption_is_refused_and_reading_any_path_needs_a_callback()
    {
        // The nullable start value matters: Assert.False also fails on null, so a callback that
        // never ran is not mistaken for a refusal.
        bool? ok = null;
        RTextAssetLoader.LoadToMemory("Bytes/Hello", true, (isOk, _) => ok = isOk);
        Assert.False(ok);
        Assert.True(_h.Logged("file[Bytes/Hello] fail to DESDecrypt"));

        var file = Path.Combine(_h.Root, "update.bytes");
        File.WriteAllText(file, "abc");
        MemoryStream? stream = null;
        RTextAssetLoader.LoadToBytesAnyPath(file, (_, s) => stream = s);
        Assert.Equal("abc"u8.ToArray(), stream!.ToArray());
        // A missing file with a null callback has nobody to report to; the check is simply that
        // the call returns without throwing.
        RTextAssetLoader.LoadToBytesAnyPath(Path.Combine(_h.Root, "nothing.bytes"), null);
        Assert.Equal("hello tables", RTextAssetLoader.LoadReserveText("Bytes/Hello"));
    }

    [Fact]
    public void Texture_loaders_share_loaders_by_path_and_inner_loaders_by_asset_kind()
    {
        // The path with and without its extension must lead to one key, so the second request only
        // raises the count to 2.
        var a = RTextureLoader.Load("Textures/Mask.png")!;
        var b = RTextureLoader.Load("Textures/Mask")!;
        Assert.Same(a, b);
        Assert.Equal(2, a.RefCount);
        Assert.NotNull(a.Asset);

        var plain = RTexture2DLoader.Load("Textures/Mask")!;
        var lightmap = RTextureLightmapLoader.Load("Textures/Mask")!;
        // Two typed loaders share one inner loader, each holding one reference. The RTextureLoader
        // above asked for the same path but does not add to this count, because its inner loader
        // serves another asset kind.
        Assert.Same(plain.AssetLoader, lightmap.AssetLoader);
        Assert.Equal(2, plain.AssetLoader!.RefCount);
        Assert.Equal("Textures/Mask.exr", lightmap.ResourcePathWithExtension);
    }

    [Fact]
    public void Disposing_a_typed_loader_gives_its_inner_loader_back_for_the_next_pass()
    {
        var loader = RTextureLoader.Load("Textures/Mask")!;
        var inner = loader.AssetLoader!;
        loader.Release();

        // Release only drops the count. The first pass disposes the typed loader, which gives back
        // its inner loader; that one is then merely ready and needs the second pass.
        AbstractResourceLoader.DoGarbageCollect();
        Assert.True(loader.IsDisposed);
        Assert.True(inner.IsReadyDisposed);
        Assert.False(inner.IsDisposed);

        AbstractResourceLoader.DoGarbageCollect();
        Assert.True(inner.IsDisposed);
    }

    [Fact]
    public void Bundle_mode_without_a_manifest_is_not_faked_every_load_ends_without_result()
    {
        // The manager is a shared instance, so its config is saved here and put back in the
        // finally block. LoadClientResourceConfig follows each assignment, and IsLoadAssetBundle
        // is read only after that call.
        var manager = ResourceManager.Instance!;
        var previous = manager.ClientResourceConfig;
        manager.ClientResourceConfig = new ClientResourceConfig { IsLoadAssetBundle = true };
        try
        {
            manager.LoadClientResourceConfig();
            Assert.True(manager.IsLoadAssetBundle);
            bool? ok = null;
            RTextAssetLoader.LoadToBytes("Bytes/Hello", (isOk, _) => ok = isOk);
            Assert.False(ok);
            Assert.True(_h.Logged("找不到ab文件Bytes/Hello.bytes"));
        }
        finally
        {
            manager.ClientResourceConfig = previous;
            manager.LoadClientResourceConfig();
        }

        Assert.False(manager.IsLoadAssetBundle);
    }

    [Fact]
    public void Start_up_with_the_default_switches_loads_no_bundle_and_starts_both_clean_up_routines()
    {
        var manager = ResourceManager.Instance!;
        var routine = ContextEntranceUtils.StaticStartRoutine(manager.InitAsync());

        // With the default switches the routine runs to its end inside StaticStartRoutine, so no
        // frame has to be stepped before the checks.
        Assert.True(routine!.IsDone);
        Assert.False(manager.IsLoadAssetBundle);
        Assert.Null(manager.ABManifest);
        Assert.True(AbstractResourceLoader.IsGcCollectRunning);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Collect_disposes_a_whole_chain_of_loaders_at_once()
    {
        var loader = RTextureLoader.Load("Textures/Mask")!;
        var inner = loader.AssetLoader!;
        // Release(true) disposes on the spot and carries on into the inner loader, where a plain
        // Release would need two collect passes. The empty UnUsesLoaders shows that nothing stays
        // queued.
        loader.Release(true);

        Assert.True(loader.IsDisposed);
        Assert.True(inner.IsDisposed);
        Assert.Empty(AbstractResourceLoader.UnUsesLoaders);
    }
}

[Collection(AssetsCollection.Name)]
public sealed class SpriteAndFontLoaderTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The RectTransform is given at construction so the node already has it when Image is added;
    /// SetParent with false keeps the local values.
    /// </summary>
    private static Image NewImage(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go.AddComponent<Image>();
    }

    [Fact]
    public void A_sprite_by_name_is_shown_before_the_call_returns_and_setting_it_again_revives_the_same_loader()
    {
        var image = NewImage("icon");
        var completed = 0;
        Assert.True(RSpriteLoader.SetSprite(image, AssetHost.SpriteGreen, true, () => completed++));

        Assert.Equal(1, completed);
        Assert.True(image.Enabled);
        Assert.Equal("Green", image.Sprite!.Name);
        Assert.Equal(24f, image.RectTransform.Rect.Width);
        // The key joins atlas path and sprite index with a bar. Green is row 2 in the table but
        // index 1 in the atlas.
        var loader = AbstractResourceLoader.GetTypeDict(typeof(RSpriteLoader))["UI/Atlases/Test.png|1"];

        RSpriteLoader.SetSprite(image, AssetHost.SpriteGreen);
        Assert.Same(loader, AbstractResourceLoader.GetTypeDict(typeof(RSpriteLoader))["UI/Atlases/Test.png|1"]);
        // Setting the sprite again gives up the old hold and takes a new one on the same loader,
        // so the count must end at 1 and the ready mark must be gone, or a later collect would
        // dispose a sprite still on screen.
        Assert.Equal(1, loader.RefCount);
        Assert.False(loader.IsReadyDisposed);
    }

    [Fact]
    public void Two_images_of_one_atlas_hold_one_loader_each()
    {
        var red = NewImage("red");
        var green = NewImage("green");
        RSpriteLoader.SetSprite(red, 1);
        RSpriteLoader.SetSprite(green, 2);

        Assert.Equal("Red", red.Sprite!.Name);
        Assert.Equal("Green", green.Sprite!.Name);
        // Loaders are kept per sprite, not per atlas, yet both sprites draw from the same texture
        // object.
        Assert.Equal(2, AbstractResourceLoader.GetCount<RSpriteLoader>());
        Assert.Same(red.Sprite.Texture, green.Sprite.Texture);
    }

    /// <summary>
    /// Both names return false, but only the unknown one logs. For the empty name the search is for
    /// a line ending in " not exist !!!", and none may be found.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("NoSuchSprite", false, true)]
    public void An_empty_or_unknown_name_leaves_the_image_alone(string name, bool result, bool logs)
    {
        var image = NewImage("icon");
        // Showing Red first lets the test tell an untouched image from a cleared one.
        RSpriteLoader.SetSprite(image, 1);
        var before = _h.Errors.Count();

        Assert.Equal(result, RSpriteLoader.SetSprite(image, name));
        Assert.Equal("Red", image.Sprite!.Name);
        Assert.Equal(logs, _h.Errors.Skip(before).Any(e => e.EndsWith(name + " not exist !!!", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Here the row exists and only its index is bad, so the load starts and then fails. Unlike an
    /// unknown name, this turns the image off.
    /// </summary>
    [Fact]
    public void A_sprite_index_outside_its_atlas_leaves_the_image_disabled()
    {
        var image = NewImage("icon");
        RSpriteLoader.SetSprite(image, AssetHost.SpriteOutside);

        Assert.False(image.Enabled);
        Assert.Null(image.Sprite);
        Assert.True(_h.Logged("FindSubAsset error"));
        Assert.True(_h.Logged("fail to load sprite 3"));
    }

    [Fact]
    public void An_unknown_row_id_gives_no_loader_and_no_callback()
    {
        var called = false;
        // An unknown row ends before any loader exists, so a caller must look at the null result
        // and cannot wait for the callback.
        Assert.Null(RSpriteLoader.Load(99, (_, _) => called = true));
        Assert.False(called);
        Assert.True(_h.Logged("找不到图集 templateId: 99"));
    }

    [Fact]
    public void A_sprite_by_member_name_goes_through_the_name_table()
    {
        _h.Name(SpriteId.Panel_Bg.ToString(), 2);
        var image = NewImage("bg");
        RSpriteLoader.SetSprite(image, SpriteId.Panel_Bg);
        Assert.Equal("Green", image.Sprite!.Name);
    }

    [Fact]
    public void Releasing_a_view_root_gives_back_every_sprite_and_font_shown_below_it()
    {
        var root = new GameObject("view", typeof(RectTransform));
        var shown = NewImage("shown", root.Transform);
        var inactive = NewImage("inactive", root.Transform);
        inactive.GameObject.SetActive(false);
        var fromTemplate = NewImage("fixed", root.Transform);
        // The table is fetched before any sprite is set and read after the release, so the final
        // check relies on GetTypeDict handing out the live table.
        var own = AbstractResourceLoader.GetTypeDict(typeof(RSpriteLoader));
        RSpriteLoader.SetSprite(shown, 1);
        RSpriteLoader.SetSprite(inactive, 2);
        var fixedSprite = shown.Sprite!;
        // This sprite is assigned directly and not through RSpriteLoader, so no loader belongs to
        // the image and the release must leave it in place.
        fromTemplate.Sprite = fixedSprite;
        var text = new GameObject("label", typeof(RectTransform)).AddComponent<Tarnwick.Engine.UI.Text>();
        text.Transform.SetParent(root.Transform, false);
        RFontLoader.SetFont(text, "Fonts/SimHei");
        Assert.Equal("SimHei", text.Font.Name);

        RSpriteLoader.ReleaseAllSprites(root.Transform);
        RFontLoader.ReleaseAllFonts(root.Transform);

        Assert.Null(shown.Sprite);
        Assert.Null(inactive.Sprite);
        Assert.Same(fixedSprite, fromTemplate.Sprite);
        Assert.False(RSpriteLoader.IsShowing(shown) || RSpriteLoader.IsShowing(inactive) || RFontLoader.IsShowing(text));
        Assert.NotEqual("SimHei", text.Font.Name);
        Assert.All(own.Values, l => Assert.True(l.IsReadyDisposed));
    }

    /// <summary>
    /// The file name decides the extension and one already in the path is replaced: SimHei.otf
    /// becomes SimHei.ttf, while Title gets .fontsettings.
    /// </summary>
    [Theory]
    [InlineData("Fonts/SimHei", "Fonts/SimHei.ttf")]
    [InlineData("Fonts/SimHei.otf", "Fonts/SimHei.ttf")]
    [InlineData("Fonts/Title", "Fonts/Title.fontsettings")]
    public void Font_paths_take_their_extension_from_the_name(string path, string expected) =>
        Assert.Equal(expected, RFontLoader.GetFontPath(path));

    [Fact]
    public void A_font_measured_once_is_given_back_after_its_callback()
    {
        Font? font = null;
        // With the last argument true the hold is dropped after the callback and nothing is
        // returned. The loader stays in its table at count 0 until a collect pass.
        Assert.Null(RFontLoader.Load("Fonts/SimHei", (_, f) => font = f, true));
        Assert.NotNull(font);
        var loader = AbstractResourceLoader.GetTypeDict(typeof(RFontLoader))["Fonts/SimHei"];
        Assert.Equal(0, loader.RefCount);
        Assert.True(loader.IsReadyDisposed);
    }
}
