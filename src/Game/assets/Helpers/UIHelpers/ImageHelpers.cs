using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>UI images: the shared grey look of disabled buttons and cells, half black and alpha.</summary>
public static class ImageHelper
{
    private static RMaterialLoader? _uiGreyMaterialLoader;
    private static readonly List<WeakReference<Image>> s_WaitingForGrey = [];

    public const string BlurScreenShotGroup = "SetBlurScreenShot";

    /// <summary>
    /// Whether the scene is ready for a blurred screenshot: its preload complete and no scene-loading screen
    /// shown. Set by the scene model; until then the game is in play, where the scene never reports a preload.
    /// </summary>
    public static Func<bool> BlurReadySource { get; set; } = static () => false;

    /// <summary>
    /// Puts a blurred picture of the screen (without <paramref name="hiden"/>) behind a pop-up. The image is
    /// transparent until the picture arrives; with the blur switched off in the client configuration it stays so.
    /// </summary>
    public static void SetBlurScreenShot(Image? image, GameObject? hiden)
    {
        if (image == null || !image.IsAlive)
        {
            return;
        }

        image.Color = Global.ColorTransparencyWhite;
        if (DataManager.Current?.ConfigManager.ClientConfig.ShowScreenBlur != true || ManagerMediator.TaskQueueManager is not { } tasks)
        {
            return;
        }

        tasks.StopGroup(BlurScreenShotGroup);
        tasks.DelayAction(() => TakeBlurScreenShot(image, hiden), BlurReadySource, BlurScreenShotGroup);
    }

    private static void TakeBlurScreenShot(Image image, GameObject? hiden)
    {
        var root = ContextEntranceUtils.EntranceRoot;
        if (root == null || !root.IsAlive || !image.IsAlive)
        {
            return;
        }

        SceneObjectHelper.SetActiveSilent(hiden, false);
        var helper = SceneObjectHelper.TouchComponent<ScreenBehaviourHelper>(root.GameObject);
        helper?.CalcScreenShotWithBlur(texture =>
        {
            SceneObjectHelper.SetActiveSilent(hiden, true);
            if (!image.IsAlive)
            {
                return;
            }

            if (TextureHelper.ToSprite(texture) is { } sprite)
            {
                var rect = image.RectTransform;
                RectTransformHelper.SetAnchor(rect, RectTransformHelper.HorizontalAnchorType.Center, RectTransformHelper.VerticalAnchorType.Middle);
                if (EngineSDKManager.Existing?.ScreenDevice is { } screen)
                {
                    rect.SizeDelta = screen.CurrentResolution * screen.UIScreenScale;
                }

                sprite.Name = "BlurScreenShot";
                image.Sprite = sprite;
            }

            image.Color = System.Numerics.Vector4.One;
        });
    }

    /// <summary>Grey on: the shared grey material (loaded on the first request, kept for the process). Grey off: no material.</summary>
    public static void MakeGrey(Image? image, bool isGrey)
    {
        if (image == null || !image.IsAlive)
        {
            return;
        }

        if (!isGrey)
        {
            image.Material = null;
            return;
        }

        if (_uiGreyMaterialLoader is { IsCompleted: true } done)
        {
            image.Material = done.IsSuccess ? done.ResultObject as Material : null;
            return;
        }

        s_WaitingForGrey.Add(new WeakReference<Image>(image));
        if (_uiGreyMaterialLoader != null)
        {
            return; // the load under way puts the material on every waiting image
        }

        _uiGreyMaterialLoader = RMaterialLoader.Load(PathUtils.UIGreyMaterialResourcePath, OnGreyLoaded);
    }

    private static void OnGreyLoaded(bool isOk, Material? material)
    {
        var waiting = s_WaitingForGrey.ToArray();
        s_WaitingForGrey.Clear();
        foreach (var reference in waiting)
        {
            if (reference.TryGetTarget(out var image) && image.IsAlive)
            {
                image.Material = isOk ? material : null;
            }
        }
    }

    /// <summary>Forgets the grey material's loader (tests start each case from a clean state).</summary>
    internal static void ResetGreyMaterial()
    {
        _uiGreyMaterialLoader = null;
        s_WaitingForGrey.Clear();
    }

    public static void HalfBlack(Image? image, bool isBlack, float power)
    {
        if (image == null || !image.IsAlive)
        {
            return;
        }

        image.Color = isBlack ? new Vector4(1 - power, 1 - power, 1 - power, 1) : Vector4.One;
    }

    public static void MakeAlpha(Image? image, bool isAlpha, float alpha)
    {
        if (image == null || !image.IsAlive || !isAlpha)
        {
            return;
        }

        image.Color = image.Color with { W = 1 - alpha };
    }
}

/// <summary>The main colour "_Color" of materials.</summary>
public static class MaterialHelper
{
    public const string MainColorParamName = "_Color";

    public static Vector4 GetMainColor(Material? material) => material?.GetColor(MainColorParamName) ?? Vector4.One;

    public static void SetMainColor(Material? material, Vector4 color) => material?.SetColor(MainColorParamName, color);

    public static void SetMainColorAlpha(Material? material, float alpha)
    {
        if (material == null)
        {
            return;
        }

        material.SetColor(MainColorParamName, material.GetColor(MainColorParamName) with { W = alpha });
    }

    public static float GetMainColorAlpha(Material? material) => material?.GetColor(MainColorParamName).W ?? 0f;
}

/// <summary>Axis freezing, part-by-part equality and small geometry helpers on vectors.</summary>
public static class VectorHelper
{
    public static Vector3 Frozen(Vector3 v, Vector3 frozen) => v - v * frozen;

    public static Vector3 Frozen(Vector3 v, Vector3 frozen, Vector3 original) => frozen * original + (v - v * frozen);

    public static Vector3 UnFrozen(Vector3 v, Vector3 frozen) => v * frozen;

    public static Vector2 LostAxisZ(Vector3 v) => new(v.X, v.Y);

    public static Vector2 LostAxisX(Vector3 v) => new(v.Z, v.Y);

    /// <summary>
    /// Where the line through p1 and p2 crosses the line through up and down, at most at the height of up (above it,
    /// the point of p1–p2 at that height). None for parallel lines or a level line p1–p2 that never reaches that height.
    /// </summary>
    public static Vector2? CalcuCrossPoint2D(Vector2 p1, Vector2 p2, Vector2 up, Vector2 down)
    {
        var denominator = (p1.Y - p2.Y) * (down.X - up.X) - (p2.X - p1.X) * (up.Y - down.Y);
        if (denominator == 0f || !float.IsFinite(denominator))
        {
            return null;
        }

        // Cramer's rule on a1·x + b1·y = c1 (through p1, p2) and a2·x + b2·y = c2 (through up, down).
        float a1 = p1.Y - p2.Y, b1 = p2.X - p1.X, a2 = up.Y - down.Y, b2 = down.X - up.X;
        var c1 = a1 * p1.X + b1 * p1.Y;
        var c2 = a2 * up.X + b2 * up.Y;
        var x0 = (c1 * b2 - c2 * b1) / denominator;
        var y0 = (a1 * c2 - a2 * c1) / denominator;
        if (y0 > up.Y)
        {
            if (p2.X == p1.X)
            {
                return new Vector2(p1.X, up.Y);
            }

            var k = (p2.Y - p1.Y) / (p2.X - p1.X);
            if (k == 0f)
            {
                return null;
            }

            return new Vector2((up.Y - (p1.Y - k * p1.X)) / k, up.Y);
        }

        return new Vector2(x0, y0);
    }

    public static Vector2 CalcuTargetPointOnLine(Vector2 point, float angle, float targetPointX)
    {
        var k = MathF.Tan(angle * MathF.PI / 180f);
        return new Vector2(targetPointX, k * targetPointX + point.Y - k * point.X);
    }

    public static Vector2 ToLimitedPrecisionDecimal(Vector2 v) => new(Round2(v.X), Round2(v.Y));

    public static Vector3 ToLimitedPrecisionDecimal(Vector3 v) => new(Round2(v.X), Round2(v.Y), Round2(v.Z));

    private static float Round2(float f) =>
        float.Parse(f.ToString("#0.00", CultureInfo.CurrentCulture), NumberStyles.Float, CultureInfo.CurrentCulture);

    public static bool IsEqual(Vector2 a, Vector2 b) => MathUtils.IsEqual(a.X, b.X) && MathUtils.IsEqual(a.Y, b.Y);

    public static bool IsEqual(Vector3 a, Vector3 b) => MathUtils.IsEqual(a.X, b.X) && MathUtils.IsEqual(a.Y, b.Y) && MathUtils.IsEqual(a.Z, b.Z);

    public static bool IsEqual(Vector4 a, Vector4 b) =>
        MathUtils.IsEqual(a.X, b.X) && MathUtils.IsEqual(a.Y, b.Y) && MathUtils.IsEqual(a.Z, b.Z) && MathUtils.IsEqual(a.W, b.W);
}

/// <summary>Sprites from textures.</summary>
public static partial class TextureHelper
{
    /// <summary>A sprite over the whole texture, pivot at its corner, the engine's default pixels per unit.</summary>
    public static Sprite? ToSprite(Texture? texture) =>
        texture == null ? null : new Sprite(texture, new DrawRect(0, 0, texture.Width, texture.Height), default, Vector2.Zero);
}
