using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Physics;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The physics smoke scene: coloured balls drop one after another into a walled level (path-terrain
/// pieces: a valley floor and two slanted side walls) and settle into a pile. Drawn through the
/// engine's drawing device when there is one; headless it runs the same physics undrawn.
/// </summary>
public static class PhysicsProofScene
{
    public const int BallCount = 90;
    public const float BallRadius = 22f;

    /// <summary>Frames between two drops.</summary>
    public const int DropInterval = 4;

    public static readonly Vector4 Background = Rgb(0x1d, 0x2b, 0x53);
    public static readonly Vector4 WallFill = Rgb(0x6b, 0x4a, 0x2f);
    public static readonly Vector4 WallEdge = Rgb(0x8f, 0xd1, 0x4f);

    private static readonly Vector4[] BallColors =
    {
        Rgb(0xe6, 0x39, 0x46), Rgb(0xf4, 0xc4, 0x30), Rgb(0x4c, 0xc9, 0x5b), Rgb(0x3a, 0x86, 0xff), Rgb(0xa3, 0x4b, 0xe0),
    };

    /// <summary>The outlines of the walls, in design pixels (540 × 960, y up).</summary>
    public static readonly Vector2[][] Walls =
    {
        // Floor with a valley in the middle.
        new Vector2[] { new(20, 40), new(520, 40), new(520, 190), new(400, 150), new(270, 120), new(140, 150), new(20, 190) },

        // Left wall, slanting outwards towards the top.
        new Vector2[] { new(20, 190), new(60, 205), new(60, 560), new(120, 760), new(80, 770), new(20, 570) },

        // Right wall.
        new Vector2[] { new(480, 205), new(520, 190), new(520, 570), new(460, 770), new(420, 760), new(480, 560) },
    };

    /// <summary>Builds the scene in the current engine.</summary>
    public static GameObject Build() => Build(EngineCore.RequireCurrent());

    /// <summary>Builds the scene: the level, the dropper and (with a drawing device) its drawing; returns the root.</summary>
    public static GameObject Build(EngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        var root = new GameObject("PhysicsProof");
        for (var i = 0; i < Walls.Length; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.SetParent(root.Transform, false);
            var terrain = wall.AddComponent<PathTerrain>();
            terrain.Points = Walls[i];
            terrain.EdgeWidth = 10f;
            terrain.EdgeColor = WallEdge;
            terrain.Material = new Material { Color = WallFill };
        }

        var balls = new GameObject("Balls");
        balls.Transform.SetParent(root.Transform, false);
        var dropper = root.AddComponent<BallDropper>();
        dropper.Parent = balls.Transform;
        root.AddComponent<ProofDrawing>();
        return root;
    }

    /// <summary>Every ball has dropped and come to rest (the pile is settled).</summary>
    public static bool IsSettled(GameObject root)
    {
        var dropper = root.GetComponent<BallDropper>();
        if (dropper == null || dropper.Dropped < BallCount)
        {
            return false;
        }

        return root.GetComponentsInChildren<PhysicsBody>().All(b => !b.IsAwake);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Drops <see cref="BallCount"/> balls, one every <see cref="DropInterval"/> frames, across the gap between the walls.</summary>
    public sealed class BallDropper : Behaviour
    {
        private int frame;

        public Transform? Parent { get; set; }

        public int Dropped { get; private set; }

        protected override void StepFrame()
        {
            if (Dropped >= BallCount || frame++ % DropInterval != 0)
            {
                return;
            }

            // A fixed pattern keeps every run of the smoke alike.
            var x = 150f + (Dropped * 97 % 240);
            var ball = new GameObject("Ball" + Dropped);
            ball.Transform.SetParent(Parent ?? Transform, false);
            ball.Transform.LocalPosition = new Vector3(x, 900f, 0f);
            var body = ball.AddComponent<PhysicsBody>();
            body.AngularDamping = 0.5f;
            var circle = ball.AddComponent<CircleCollider>();
            circle.Radius = BallRadius;
            circle.Friction = 0.3f;
            circle.Restitution = 0.1f;
            ball.AddComponent<BallLook>().Color = BallColors[(Dropped * 3 + Dropped / 7) % BallColors.Length];
            Dropped++;
        }
    }

    /// <summary>The colour a ball is drawn in.</summary>
    public sealed class BallLook : Behaviour
    {
        public Vector4 Color { get; set; } = Vector4.One;
    }

    /// <summary>Draws the background, the walls and the balls in the render phase.</summary>
    public sealed class ProofDrawing : Behaviour
    {
        private const int TextureSize = 64;
        private IDisposable? registration;
        private TextureHandle ballTexture;
        private IGraphicsDevice? device;

        protected override void OnEnable()
        {
            registration ??= Engine.Systems.Add(FramePhase.Render, "physics proof", Draw);
        }

        protected override void OnDisable()
        {
            registration?.Dispose();
            registration = null;
        }

        protected override void OnDestroy()
        {
            if (device != null && ballTexture.IsValid)
            {
                device.UnloadTexture(ballTexture);
            }

            ballTexture = TextureHandle.Invalid;
        }

        private void Draw()
        {
            var g = Engine.Graphics;
            if (g == null || IsDestroyed)
            {
                return;
            }

            if (!ballTexture.IsValid || device != g)
            {
                device = g;
                ballTexture = ProofScene.MakeBallTexture(g, TextureSize, Vector4.One);
            }

            g.Clear(Background);
            foreach (var terrain in GetComponentsInChildren<PathTerrain>())
            {
                terrain.Draw(g);
            }

            var source = new DrawRect(0, 0, TextureSize, TextureSize);
            foreach (var look in GetComponentsInChildren<BallLook>())
            {
                var t = look.Transform;
                var p = t.Position;
                var scale = t.LossyScale.X;
                g.DrawTexture(ballTexture, source, new Vector2(p.X, p.Y), new Vector2(BallRadius * 2f * scale), t.EulerAngles.Z, look.Color);
            }
        }
    }
}
