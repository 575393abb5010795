/*
 * Draws a small test picture of a gradient, a panel, a turning shaded ball and a title. Build
 * makes the ball texture and the font once, creates a ball object that carries a transform and a
 * Spinner, and registers a render callback that captures them. The Spinner changes the transform
 * frame by frame, and the callback reads it back to place and turn the texture, so the two are
 * linked only through that transform. Drawing coordinates grow upwards, while the texture's pixel
 * rows run downwards.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Desktop;

/// <summary>
/// The small scene shown until the game's start-up code is in place: a background, a ball sprite
/// drawn procedurally at start and turning slowly as a scene object, and the title text.
/// </summary>
public static class ProofScene
{
    public static readonly Vector4 Background = Rgb(0x1d, 0x2b, 0x53);
    public static readonly Vector4 BackgroundBottom = Rgb(0x12, 0x1a, 0x38);
    public static readonly Vector4 Panel = Rgb(0x29, 0x3d, 0x73);
    public static readonly Vector4 BallColor = Rgb(0xe6, 0x39, 0x46);
    public static readonly Vector2 BallCenter = new(270, 560);
    public const float BallSize = 220f;

    public static void Build(EngineCore engine)
    {
        var g = engine.Graphics ?? throw new InvalidOperationException("the scene needs a drawing device");
        // Read once and captured by the callback, so the layout keeps this size for as long as the
        // callback runs.
        var size = g.Size;
        var ballTexture = MakeBallTexture(g, 256, BallColor);
        var font = LoadTitleFont(g);

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(BallCenter, 0);
        ball.AddComponent<Spinner>();

        engine.Systems.Add(FramePhase.Render, "proof scene", () =>
        {
            g.Clear(Background);
            FillVerticalGradient(g, new DrawRect(0, 0, size.X, size.Y), Background, BackgroundBottom);
            g.FillRoundedRectangle(new DrawRect(40, 120, size.X - 80, 180), 28, Panel);
            // The callback outlives the ball object: once the ball is destroyed, its transform is
            // no longer read and the rest is still drawn.
            if (EngineObject.Alive(ball))
            {
                var t = ball.Transform;
                var p = new Vector2(t.Position.X, t.Position.Y);
                var shadow = new Vector4(0, 0, 0, 0.25f);
                // Drawn before the ball so that it lies underneath, shifted right and down; a
                // disc's outline needs no rotation.
                g.DrawTexture(ballTexture, new DrawRect(0, 0, 256, 256), p + new Vector2(10, -14), new Vector2(BallSize), 0, shadow);
                g.DrawTexture(ballTexture, new DrawRect(0, 0, 256, 256), p, new Vector2(BallSize), t.EulerAngles.Z, Vector4.One);
            }

            const string title = "Tarnwick";
            const float titleSize = 72;
            var m = g.MeasureText(font, title, titleSize, 2);
            // The panel spans y 120 to 300, so its middle is 210; the text is placed by its top
            // edge, half its height above that.
            g.DrawText(font, title, new Vector2((size.X - m.X) / 2f, 210 + m.Y / 2f), titleSize, 2, Vector4.One);
        });
    }

    /// <summary>Top colour at the rectangle's top edge, bottom colour at its bottom edge.</summary>
    private static void FillVerticalGradient(IGraphicsDevice g, DrawRect r, Vector4 top, Vector4 bottom)
    {
        var tl = new DrawVertex(new Vector2(r.X, r.YMax), Vector2.Zero, top);
        var tr = new DrawVertex(new Vector2(r.XMax, r.YMax), Vector2.UnitX, top);
        var bl = new DrawVertex(new Vector2(r.X, r.Y), Vector2.UnitY, bottom);
        var br = new DrawVertex(new Vector2(r.XMax, r.Y), Vector2.One, bottom);
        // Both triangles share the diagonal from top left to bottom right and wind the same way.
        g.DrawTriangles(TextureHandle.Invalid, new[] { tl, bl, br, tl, br, tr });
    }

    /// <summary>A shaded ball with a soft edge and a highlight, as RGBA pixels drawn at start.</summary>
    public static TextureHandle MakeBallTexture(IGraphicsDevice g, int n, Vector4 color)
    {
        var pixels = new byte[n * n * 4];
        var light = Vector3.Normalize(new Vector3(-0.45f, -0.55f, 0.7f)); // from the upper left (image rows go down)
        // Leaves a 1.5 pixel margin inside the texture: 126.5 for n = 256. n must be above 3 to
        // give a positive radius.
        var r = n / 2f - 1.5f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f - n / 2f) / r;
                var dy = (y + 0.5f - n / 2f) / r;
                var d2 = dx * dx + dy * dy;
                // Fades over the outermost 1.5 pixels: with r = 126.5, alpha is 1 up to 125 pixels
                // from the centre and 0 from 126.5 on.
                var alpha = Math.Clamp((1f - MathF.Sqrt(d2)) * r / 1.5f, 0f, 1f);
                var i = (y * n + x) * 4;
                if (alpha <= 0f)
                {
                    // Skipped pixels keep the new array's zeros, which are fully transparent.
                    continue;
                }

                // Height of a unit sphere above this pixel, which completes the surface normal; 1
                // at the centre, near 0 at the edge.
                var nz = MathF.Sqrt(MathF.Max(0f, 1f - d2));
                var normal = new Vector3(dx, dy, nz);
                var diffuse = MathF.Max(0f, Vector3.Dot(normal, light));
                // Ranges from 0.55 facing away from the light to 1.10 facing it; ToByte cuts off
                // what exceeds 1.
                var shade = 0.55f + 0.55f * diffuse;
                var gloss = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-light, normal), Vector3.UnitZ)), 24f) * 0.6f;
                var rim = MathF.Pow(1f - nz, 3f) * 0.25f;
                var c = new Vector3(color.X, color.Y, color.Z) * shade * (1f - rim) + new Vector3(gloss);
                pixels[i] = ToByte(c.X);
                pixels[i + 1] = ToByte(c.Y);
                pixels[i + 2] = ToByte(c.Z);
                pixels[i + 3] = ToByte(alpha);
            }
        }

        return g.CreateTexture(n, n, pixels);
    }

    private static FontHandle LoadTitleFont(IGraphicsDevice g)
    {
        // Only the title's letters are loaded, so a changed title in Build needs the same change
        // here.
        var codePoints = "Tarnwick".Select(c => (int)c).ToArray();
        foreach (var candidate in FontCandidates())
        {
            if (File.Exists(candidate))
            {
                return g.LoadFont(candidate, 96, codePoints);
            }
        }

        return FontHandle.Default;
    }

    private static IEnumerable<string> FontCandidates()
    {
        const string file = "NotoSans-Regular.ttf";
        yield return Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", file);
        // Climbs from the program's folder to the drive root, so a run from a nested build folder
        // can find a content folder higher up. Paths are yielded lazily, and the climb ends at the
        // first existing file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "content", "Fonts", file);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Turns its object slowly: proves the per-frame step and the transform reach the picture.</summary>
    public sealed class Spinner : Behaviour
    {
        protected override void StepFrame()
        {
            var e = Transform.LocalEulerAngles;
            // Scaled by the frame time, so the speed does not depend on the frame rate: a 1/60 s
            // frame adds 0.5.
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 30f * Time.DeltaTime);
        }
    }
}
