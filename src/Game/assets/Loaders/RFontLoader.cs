using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Loads one packaged font file.</summary>
public sealed class RFontAssetFileLoader : RAssetFileLoader<Font>
{
    public static new RFontAssetFileLoader? Load(string? resourcePath, Action<bool, Asset?>? assetFileLoadedCallback = null,
        bool isReleaseAfterComplete = false, LoaderMode loaderMode = LoaderMode.Sync) =>
        AutoNew<RFontAssetFileLoader>(resourcePath, Wrap(assetFileLoadedCallback), false, isReleaseAfterComplete, loaderMode);
}

/// <summary>
/// A font for texts. Keeps which loader each text shows, so that setting a new font on a text gives the
/// previous one back.
/// </summary>
public sealed class RFontLoader : AbstractResourceLoader
{
    private static readonly Dictionary<Text, RFontLoader?> s_Loaded = new(ReferenceEqualityComparer.Instance);

    // One family object per font file, so texts showing the same font share their prepared glyphs.
    private static readonly ConditionalWeakTable<Font, UIFont> s_Families = new();

    /// <summary>The wrapped font file loader (one reference held).</summary>
    public RFontAssetFileLoader? AssetLoader;

    public Font? Font => ResultObject as Font;

    public bool IsReleaseAfterComplete => false;

    public LoaderMode LoaderMode => LoaderMode.Sync;

    public override float Progress => AssetLoader?.Progress ?? base.Progress;

    internal static bool IsShowing(Text text) => s_Loaded.ContainsKey(text);

    /// <summary>The font path of a resource path: "ttf" for the "SimH" fonts, "fontsettings" for the others.</summary>
    public static string GetFontPath(string resourcePath) =>
        Path.ChangeExtension(resourcePath, resourcePath.Contains("SimH", StringComparison.Ordinal) ? "ttf" : "fontsettings");

    /// <summary>The font loader of the path; the callback gets (isOk, font).</summary>
    public static RFontLoader? Load(string? resourcePath, Action<bool, Font?>? callback = null, bool isReleaseAfterComplete = false)
    {
        var fontPath = string.IsNullOrEmpty(resourcePath) ? resourcePath : GetFontPath(resourcePath);
        void Wrapper(bool isOk, object? obj)
        {
            if (obj is Font font)
            {
                callback?.Invoke(isOk, font);
                return;
            }

            LogManager.LogError("file[", fontPath, "] fail to Load");
            callback?.Invoke(false, null);
        }

        return AutoNew<RFontLoader>(fontPath, Wrapper, false, isReleaseAfterComplete);
    }

    /// <summary>The text family that shows <paramref name="font"/>.</summary>
    public static UIFont FamilyOf(Font font) => s_Families.GetValue(font, static f => new UIFont(f.Name, f));

    /// <summary>Shows the font at <paramref name="resourcePath"/> in the text.</summary>
    public static void SetFont(Text? text, string? resourcePath, Action? completeAction = null)
    {
        if (text == null)
        {
            LogManager.LogError("image == null");
            return;
        }

        ReleaseFont(text);
        if (!string.IsNullOrEmpty(resourcePath) && GetFontPath(resourcePath).EndsWith("." + FileUtils.CustomFontFileExtension, StringComparison.Ordinal))
        {
            // The custom fonts are bitmap fonts: glyph sprites by code point, drawn by the text itself.
            var bitmap = EngineCore.Current is { } engine ? ResourceStore.For(engine).Load<BitmapFont>(Path.ChangeExtension(resourcePath, null)) : null;
            if (bitmap == null)
            {
                LogManager.LogError("file[", GetFontPath(resourcePath), "] fail to Load");
                return;
            }

            text.BitmapFont = bitmap;
            completeAction?.Invoke();
            return;
        }

        var loader = Load(resourcePath, (isOk, font) =>
        {
            if (!isOk || font == null || !text.IsAlive)
            {
                return;
            }

            text.Font = FamilyOf(font);
            completeAction?.Invoke();
        });
        if (loader != null)
        {
            s_Loaded[text] = loader;
        }
    }

    /// <summary>Clears the text's font (it falls back to the shipped family) and gives its loader back.</summary>
    public static void ReleaseFont(Text? text)
    {
        if (text != null && text.BitmapFont != null)
        {
            text.BitmapFont = null;
        }

        if (text == null || !s_Loaded.Remove(text, out var loader))
        {
            return;
        }

        text.Font = null!;
        loader?.Release();
    }

    /// <summary>Releases the font of every text under <paramref name="transform"/>, inactive ones included.</summary>
    public static void ReleaseAllFonts(Transform? transform)
    {
        if (transform == null || s_Loaded.Count == 0)
        {
            return;
        }

        foreach (var text in transform.GameObject.GetComponentsInChildren<Text>(true))
        {
            ReleaseFont(text);
        }
    }

    internal static void ResetShown() => s_Loaded.Clear();

    protected override void AfterInit(object?[] args)
    {
        var previous = AssetLoader;
        AssetLoader = RFontAssetFileLoader.Load(ResourcePathWithExtension, (_, asset) => OnFinish(asset), false, LoaderMode);
        Release(ref previous);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        Release(ref AssetLoader);
    }
}
