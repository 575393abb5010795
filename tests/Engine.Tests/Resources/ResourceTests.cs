/*
 * Exercises the resource store against files on disk, with a fresh ResourceFixture for each test:
 * lookup by path and type, refused paths and broken files, asynchronous loads, unloading, and the
 * moment an image becomes a device texture. A loaded texture knows its size at once, but the first
 * read of Handle does the upload, so the order in which a test reads LiveTextures and Handle is
 * part of what it checks. Tests of unused assets load through helpers that are not inlined, so
 * that no local of the test keeps the object alive.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Engine.Graphics;
using Xunit;

namespace Tarnwick.Engine.Tests.Resources;

/// <summary>
/// Texts, images, sounds and materials that a test reads without writing them come from
/// ResourceFixture, so the names, sizes and numbers expected here must change together with it.
/// </summary>
public class ResourceLookupTests
{
    [Fact]
    public void Resources_are_found_by_path_without_extension_and_by_type_and_shared()
    {
        using var f = new ResourceFixture();
        var s = f.Store;

        Assert.Equal("hello\n", s.Load<TextAsset>("Texts/Greeting")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, s.Load<TextAsset>("Texts/Data")!.Bytes);

        var texture = s.Load<Texture2D>("Atlases/Ui")!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        Assert.True(texture.Handle.IsValid); // through the host's drawing device
        // Asking by the base type must give the same object, not a second texture for the same
        // path.
        Assert.Same(texture, s.Load<Texture>("Atlases/Ui"));

        var clip = s.Load<AudioClip>("Sounds/Beep")!;
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal("Beep", clip.Name);

        var material = s.Load<Material>("Materials/Grey")!;
        Assert.Equal("UI/Grey", material.ShaderName);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), material.Color);
        Assert.Equal(10f, material.GetFloat("_MaxX"));
        Assert.True(material.IsKeywordEnabled("CUT_BOOL"));
        Assert.Equal(new Vector2(0.25f, 0f), material.TextureOffset);
        // The material's texture must come from the store's own shared copy; a private copy would
        // upload the image twice and fail this identity check.
        Assert.Same(s.Load<Texture2D>("Atlases/Plain"), material.MainTexture);

        var rt = s.Load<RenderTexture>("Materials/Actor")!;
        Assert.Equal((128, 64, 24), (rt.Width, rt.Height, rt.DepthBits));

        Assert.Null(s.Load<TextAsset>("Texts/Missing"));
        // The path exists but holds another type, which must look to the caller just like a
        // missing file.
        Assert.Null(s.Load<AudioClip>("Texts/Greeting")); // a text is no clip
    }

    [Fact]
    public void An_atlas_gives_its_sprites_in_file_order_with_their_borders()
    {
        using var f = new ResourceFixture();

        var sprites = f.Store.LoadAll<Sprite>("Atlases/Ui");

        // This order is not alphabetical, so sorting sprites by name would fail here, unlike in a
        // folder load. AtlasIndex must agree with the position in the array.
        Assert.Equal(new[] { "Button", "Dot", "Bar" }, sprites.Select(x => x.Name));
        Assert.Equal(new[] { 0, 1, 2 }, sprites.Select(x => x.AtlasIndex));
        // The third sprite ends exactly at the far corner of the 64 by 32 image: 32 + 32 = 64 and
        // 16 + 16 = 32.
        Assert.Equal(new DrawRect(32, 16, 32, 16), sprites[2].Rect);
        Assert.Equal(new Vector4(8, 8, 8, 8), sprites[0].Border);
        Assert.False(sprites[1].IsSliced);
        Assert.All(sprites, x => Assert.Same(f.Store.Load<Texture2D>("Atlases/Ui"), x.Texture));
        // Where one sprite is asked for and the atlas holds several, the first in file order is
        // returned, as the same object that LoadAll gave.
        Assert.Same(sprites[0], f.Store.Load<Sprite>("Atlases/Ui"));

        var plain = Assert.Single(f.Store.LoadAll<Sprite>("Atlases/Plain"));
        Assert.Equal(new DrawRect(0, 0, 16, 8), plain.Rect);
    }

    [Fact]
    public void LoadAll_of_a_folder_reads_every_asset_of_the_type_by_name()
    {
        using var f = new ResourceFixture();
        f.Write("Texts/Zed.json", "{}");
        // A name ending in .template.json is left out of a folder load, which is why the expected
        // list has no Panel.
        f.Write("Texts/Panel.template.json", "{\"name\":\"Panel\"}");

        var texts = f.Store.LoadAll<TextAsset>("Texts");

        Assert.Equal(new[] { "Data", "Greeting", "Zed" }, texts.Select(t => t.Name));
    }

    [Fact]
    public void A_path_in_other_letter_case_finds_the_file_with_a_warning()
    {
        using var f = new ResourceFixture();
        using var log = new LogCapture(LogType.Warning);

        var text = f.Store.Load<TextAsset>("texts/GREETING");

        Assert.Equal("hello\n", text!.Text);
        // Both spellings must lead to one cached asset; caching by the spelling the caller used
        // would give two copies.
        Assert.Same(text, f.Store.Load<TextAsset>("Texts/Greeting"));
        // The warning has to give the spelling on disk, so that the caller can correct the path.
        Assert.Contains(log.Lines, l => l.Contains("Texts/Greeting.txt"));
    }

    /// <summary>
    /// "Texts/./Greeting" would stay inside the folder and is refused all the same: a dot segment
    /// alone is enough to reject a path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Texts/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("Texts/./Greeting")]
    [InlineData("")]
    public void A_path_that_leaves_the_resource_folder_is_refused_and_logged(string path)
    {
        using var f = new ResourceFixture();
        // A text file really exists in the fixture root, so a lookup that climbed out of the
        // resource folder could find something to return.
        File.WriteAllText(Path.Combine(f.Root, "outside.txt"), "secret");
        using var log = new LogCapture(LogType.Error);

        Assert.Null(f.Store.Load<TextAsset>(path));
        // The empty path is a case for Load only. LoadAll gets "../" in its place, so this test
        // says nothing about LoadAll with an empty path.
        Assert.Empty(f.Store.LoadAll<TextAsset>(path.Length == 0 ? "../" : path));
        Assert.Contains(log.Lines, l => l.Contains("resource path"));
    }

    [Fact]
    public void A_broken_resource_file_is_an_error_line_not_a_crash()
    {
        using var f = new ResourceFixture();
        // The sprite entry stops after "x". The error must name both the asset and the missing
        // "y", so that the file can be mended from the log line alone.
        f.Write("Atlases/Bad.atlas.json", "{ \"sprites\": [ { \"name\": \"x\", \"x\": 0 } ] }");
        f.Write("Atlases/Bad.png", "not a png");
        // The text carries the RIFF and WAVE marks but no usable content after them, so a check of
        // the marks alone would let it through.
        f.Write("Sounds/Noise.wav", "RIFF....WAVEjunk");
        using var log = new LogCapture(LogType.Error);

        Assert.Empty(f.Store.LoadAll<Sprite>("Atlases/Bad"));
        Assert.Null(f.Store.Load<AudioClip>("Sounds/Noise"));
        Assert.Contains(log.Lines, l => l.Contains("Atlases/Bad") && l.Contains("\"y\""));
        Assert.Contains(log.Lines, l => l.Contains("Noise"));
    }
}

public class ResourceAsyncAndUnloadTests
{
    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame_and_wakes_a_waiting_routine()
    {
        using var f = new ResourceFixture();
        var request = f.Store.LoadAsync<TextAsset>("Texts/Greeting");
        var missing = f.Store.LoadAsync<TextAsset>("Texts/Nothing");
        var go = new GameObject("waiter");
        var waiter = go.AddComponent<Waiter>();
        // The routine runs into its yield on the request and waits there, so Result is still null
        // before the host steps.
        waiter.StartRoutine(waiter.WaitFor(request));

        Assert.False(request.IsDone);
        Assert.Null(waiter.Result);

        // One step must both complete the requests and resume the routine, so completion has to
        // come before waiting routines are looked at in that frame.
        f.Host.Step();

        Assert.True(request.IsDone);
        Assert.Equal("hello\n", ((TextAsset)request.Asset!).Text);
        // A missing file still completes its request, with a null asset; otherwise a routine
        // waiting for it would hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Equal("hello\n", waiter.Result);
    }

    [Fact]
    public void Unloading_unused_assets_releases_only_what_nothing_references()
    {
        using var f = new ResourceFixture();
        // The later uses of this local keep the texture reachable through the sweep. Its Handle is
        // not read here, so it adds nothing to LiveTextures.
        var kept = f.Store.Load<Texture2D>("Atlases/Ui")!;
        var droppedHandle = LoadAndForget(f.Store, "Atlases/Plain");
        var device = f.Host.Graphics;
        // Counted after the helper has read Handle, so the dropped texture is already on the
        // device and its release shows as exactly one less.
        var texturesBefore = device.LiveTextures;

        // The call only asks for the sweep; the work is done in the next host step, so callers
        // must wait for IsDone.
        var op = f.Store.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        f.Host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(texturesBefore - 1, device.LiveTextures);
        // The device answers a zero size for a handle whose texture has been released.
        Assert.Equal(Vector2.Zero, device.GetTextureSize(droppedHandle));
        Assert.Same(kept, f.Store.Load<Texture2D>("Atlases/Ui"));
        Assert.False(kept.IsUnloaded);

        var reloaded = f.Store.Load<Texture2D>("Atlases/Plain")!;
        Assert.True(reloaded.Handle.IsValid);
    }

    [Fact]
    public void Unloading_one_asset_frees_its_texture_and_a_later_load_reads_it_again()
    {
        using var f = new ResourceFixture();
        var texture = f.Store.Load<Texture2D>("Atlases/Plain")!;
        // Reading the handle before the unload forces the upload, so there is a device texture to
        // free and a handle to ask about afterwards.
        var handle = texture.Handle;

        f.Store.UnloadAsset(texture);

        Assert.True(texture.IsUnloaded);
        Assert.Equal(Vector2.Zero, f.Host.Graphics.GetTextureSize(handle));
        // An unloaded object is not revived: the store forgets it and builds a new one from the
        // file.
        Assert.NotSame(texture, f.Store.Load<Texture2D>("Atlases/Plain"));
    }

    /// <summary>
    /// The texture must be unreachable once this returns. Inlined into the test, its reference
    /// could linger in the caller's frame and the sweep would rightly keep it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TextureHandle LoadAndForget(ResourceStore store, string path) => store.Load<Texture2D>(path)!.Handle;

    private sealed class Waiter : Behaviour
    {
        public string? Result { get; private set; }

        /// <summary>
        /// Yields the request itself, so the routine resumes only once it is done and Asset can be
        /// read. Result stays null if the asset is missing or is not a text.
        /// </summary>
        public IEnumerator WaitFor(ResourceRequest request)
        {
            yield return request;
            Result = (request.Asset as TextAsset)?.Text;
        }
    }
}

public class TextureUploadTests
{
    /// <summary>
    /// The routes by which a texture can be reached and first used: directly, through a sprite, or
    /// through a material.
    /// </summary>
    public enum Use
    {
        Handle,
        Sprite,
        Material,
    }

    [Theory]
    [InlineData(Use.Handle)]
    [InlineData(Use.Sprite)]
    [InlineData(Use.Material)]
    public void A_loaded_image_reaches_the_device_on_its_first_use_and_only_once(Use use)
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        // Taken before the load, so that the same number can show first that loading uploads
        // nothing and then that the first use adds exactly one.
        var before = device.LiveTextures;
        var texture = use switch
        {
            Use.Sprite => f.Store.Load<SpriteAtlas>("Atlases/Ui")!.Texture,
            Use.Material => f.Store.Load<Material>("Materials/Grey")!.MainTexture!,
            _ => f.Store.Load<Texture2D>("Atlases/Plain")!,
        };

        Assert.Equal(before, device.LiveTextures);
        Assert.True(texture.IsUploadPending);
        Assert.True(texture.Width > 0 && texture.Height > 0); // the size is known before the upload

        // In the sprite case the handle is read through the sprite, though the texture was taken
        // from the atlas. The checks below pass only if both share one texture object.
        var handle = use == Use.Sprite ? f.Store.Load<Sprite>("Atlases/Ui")!.Texture.Handle : texture.Handle;

        Assert.True(handle.IsValid);
        Assert.False(texture.IsUploadPending);
        Assert.Equal(before + 1, device.LiveTextures);
        Assert.Equal(new Vector2(texture.Width, texture.Height), device.GetTextureSize(handle));
        // The second read must return the stored handle; the count after it shows that no second
        // upload took place.
        Assert.Equal(handle, texture.Handle);
        Assert.Equal(before + 1, device.LiveTextures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_whose_pixels_do_not_decode_is_an_error_line_naming_it(bool decodedAhead)
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        // With true the pixels are decoded by the device ahead of use, with false at the first
        // use. Both routes must report the damage in the same way.
        device.DecodesImages = decodedAhead;

        // The header reads (the size is known), the rest is damaged: only the device finds out, at the first use.
        device.Undecodable = _ => true;
        var texture = f.Store.Load<Texture2D>("Atlases/Plain")!;
        // Opened after the load, so the captured error can only come from decoding ahead or from
        // reading Handle, not from reading the header.
        using var log = new LogCapture(LogType.Error);
        if (decodedAhead)
        {
            f.Store.DecodeAhead(texture);
        }

        // A failed decode gives an invalid handle instead of an exception, so drawing code can go
        // on without the image.
        Assert.False(texture.Handle.IsValid);
        Assert.Contains(log.Lines, l => l.Contains("\"Atlases/Plain\"") && l.Contains("damaged"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_file_gone_before_its_first_use_is_an_error_line_naming_it_and_draws_nothing(bool decodedAhead)
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        device.DecodesImages = decodedAhead;
        var before = device.LiveTextures;

        // The file is read for its size at the load and read again only at the first use.
        var texture = f.Store.Load<Texture2D>("Atlases/Plain")!;
        // Deleted between the load and the first use, so the size is already known when the second
        // read of the file fails.
        File.Delete(Path.Combine(f.Paths.ResourcesPath, "Atlases", "Plain.png"));
        using var log = new LogCapture(LogType.Error);
        if (decodedAhead)
        {
            f.Store.DecodeAhead(texture);
        }

        Assert.True(texture.Width > 0 && texture.Height > 0);
        Assert.False(texture.Handle.IsValid);
        // The failed attempt counts as the first use: the texture no longer waits for an upload.
        Assert.False(texture.IsUploadPending);
        Assert.Equal(before, device.LiveTextures);
        Assert.Contains(log.Lines, l => l.Contains("\"Atlases/Plain\"") && l.Contains("could not be read"));
    }

    [Fact]
    public void An_image_unloaded_before_its_first_use_never_reaches_the_device()
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        var before = device.LiveTextures;
        var texture = f.Store.Load<Texture2D>("Atlases/Plain")!;

        f.Store.UnloadAsset(texture);

        // Reading Handle after the unload must not start the upload that was still pending.
        Assert.False(texture.Handle.IsValid);
        Assert.False(texture.IsUploadPending);
        Assert.Equal(before, device.LiveTextures);
    }

    [Fact]
    public void A_texture_waiting_for_its_first_use_is_still_swept_when_nothing_holds_it()
    {
        using var f = new ResourceFixture();
        var weak = LoadAndDrop(f.Store);

        // Nothing else has been loaded in this test, so the returned count of released assets is
        // exactly 1.
        Assert.Equal(1, f.Store.SweepUnused());
        // If a list of pending uploads held the texture strongly, it would survive the sweep and
        // this check would fail.
        Assert.False(weak.TryGetTarget(out _));
        Assert.True(f.Store.Load<Texture2D>("Atlases/Plain")!.IsUploadPending);
    }

    /// <summary>
    /// Hands back only a weak reference, from a method that is not inlined, so that no strong
    /// reference to the texture is left in the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> LoadAndDrop(ResourceStore store) => new(store.Load<Texture2D>("Atlases/Plain")!);
}

public class TextureDecodeAheadTests
{
    /// <summary>
    /// Decoded pixels are used only if the device can decode and was asked in time, as in the first
    /// row. In the other two, one condition is missing and the texture must still arrive by the
    /// ordinary upload.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_texture_decoded_ahead_is_made_from_its_pixels_at_its_first_use(bool deviceDecodes, bool aheadBeforeUse)
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        device.DecodesImages = deviceDecodes;
        var texture = f.Store.Load<SpriteAtlas>("Atlases/Ui")!.Texture;
        var created = device.TexturesFromDecoded;

        if (aheadBeforeUse)
        {
            f.Store.DecodeAhead(texture);
            f.Store.DecodeAhead(texture); // once
            // A device that does not decode records no thread, so waiting for one would run into
            // the ten second limit.
            if (deviceDecodes)
            {
                // The shell asks long before the first draw; here the worker is given the time it has there.
                Assert.True(SpinWait.SpinUntil(() => { lock (device.DecodeThreads) { return device.DecodeThreads.Count > 0; } }, TimeSpan.FromSeconds(10)));
            }
        }

        var handle = texture.Handle;
        f.Store.DecodeAhead(texture); // already on the device: nothing

        Assert.True(handle.IsValid);
        Assert.Equal(new Vector2(texture.Width, texture.Height), device.GetTextureSize(handle));
        var decodedAhead = deviceDecodes && aheadBeforeUse;
        // One entry, although DecodeAhead was called twice before the use and once after it:
        // repeated requests must not decode again.
        Assert.Equal(decodedAhead ? 1 : 0, device.DecodeThreads.Count);
        Assert.Equal(created + (decodedAhead ? 1 : 0), device.TexturesFromDecoded);
        if (decodedAhead)
        {
            // Decoding on the calling thread would give the right texture but stall the caller, so
            // the thread itself is checked.
            Assert.NotEqual(Environment.CurrentManagedThreadId, device.DecodeThreads[0]);
        }
    }

    [Fact]
    public void A_texture_decoded_ahead_and_unloaded_before_its_first_use_never_reaches_the_device()
    {
        using var f = new ResourceFixture();
        var device = f.Host.Graphics;
        device.DecodesImages = true;
        var before = device.LiveTextures;
        var texture = f.Store.Load<Texture2D>("Atlases/Plain")!;
        f.Store.DecodeAhead(texture);

        // There is no wait for the worker here, so the unload may come before, during or after the
        // decode. The result must be the same each time.
        f.Store.UnloadAsset(texture);

        Assert.False(texture.Handle.IsValid);
        Assert.Equal(before, device.LiveTextures);
    }
}
