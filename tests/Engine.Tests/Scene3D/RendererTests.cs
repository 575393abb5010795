/*
 * Checks what the 3D system draws, in which order and with which material, texture offset and
 * time, along with the mesh and fog arithmetic behind it. Scene tests build objects through
 * Scene3DFixture and step the host, then read either the recorded device calls or the list from
 * CollectVisible. The scroll, mesh and fog tests need no engine and call the code directly.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class RendererTests
{
    private const int UI3D = 8;
    private const int Terrain = 13;
    private const int TankRole = 15;

    /// <summary>
    /// Layer n is drawn when bit n of the mask is set. A mask of 0 admits no layer, and -1 has
    /// every bit set, so it admits layer 15 too.
    /// </summary>
    [Theory]
    [InlineData(UI3D, 1 << UI3D, true)]
    [InlineData(UI3D, 1 << Terrain, false)]
    [InlineData(Terrain, (1 << Terrain) | (1 << TankRole), true)]
    [InlineData(TankRole, (1 << Terrain) | (1 << TankRole), true)]
    [InlineData(TankRole, 1 << Terrain, false)]
    [InlineData(Terrain, 0, false)]
    [InlineData(TankRole, -1, true)]
    public void ACameraDrawsOnlyTheLayersOfItsMask(int layer, int mask, bool drawn)
    {
        using var f = new Scene3DFixture();
        f.PerspectiveCamera(Vector3.Zero, cullingMask: mask);
        f.Box("b", new Vector3(0, 0, 5), layer);
        f.Host.Step();
        Assert.Equal(drawn, f.Device.Calls.Any(c => c.StartsWith("mesh Box", StringComparison.Ordinal)));
    }

    [Fact]
    public void SolidThingsDrawNearToFarThenTransparentOnesFarToNear()
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(Vector3.Zero);
        f.Box("far", new Vector3(0, 0, 30));
        f.Box("near", new Vector3(0, 0, 5));
        var glowFar = f.Box("glowFar", new Vector3(0, 0, 20), material: new Material(Shader.ParticlesAdditive));
        var glowNear = f.Box("glowNear", new Vector3(0, 0, 8), material: new Material(Shader.ParticlesAdditive));
        f.Host.Step();
        // Names are read from the sorted list itself, because the boxes share one mesh shape and
        // differ by object name.
        var names = f.System3D.CollectVisible(cam).Select(v => v.Item.GameObject.Name);
        Assert.Equal(new[] { "near", "far", "glowFar", "glowNear" }, names);
        _ = glowFar;
        _ = glowNear;
    }

    [Fact]
    public void SeeThroughMaterialsAndParticlesOfAnyShaderDrawAfterTheSolidThings()
    {
        using var f = new Scene3DFixture();
        var cam = f.PerspectiveCamera(Vector3.Zero);
        // An alpha of 0.5 is what makes this material see-through; its shader is the same Lit one
        // the solid ground uses.
        f.Box("glass", new Vector3(0, 0, 4), material: new Material(Shader.Lit) { Color = new Vector4(1, 1, 1, 0.5f) });
        var smoke = new GameObject("smoke").AddComponent<ParticleSystem>();
        smoke.Transform.Position = new Vector3(0, 0, 3);
        smoke.Material = new Material(Shader.Lit);
        // Were the three sorted as solid things, near to far, the order would be smoke, glass,
        // ground. The expected list is the reverse: ground first as the solid one, then glass at 4
        // before smoke at 3.
        f.Box("ground", new Vector3(0, 0, 60));
        f.Host.Step();
        Assert.Equal(new[] { "ground", "glass", "smoke" }, f.System3D.CollectVisible(cam).Select(v => v.Item.GameObject.Name));
    }

    [Fact]
    public void TheOwnMaterialIsACopyMadeOnceAndTheSharedOneStaysUntouched()
    {
        using var f = new Scene3DFixture();
        var shared = new Material(Shader.Lit) { Name = "Body" };
        var a = f.Box("a", Vector3.Zero, material: shared);
        var b = f.Box("b", Vector3.One, material: shared);
        // Reading Material puts a private copy in this renderer's slot, which is why
        // SharedMaterial returns that copy afterwards while b keeps the shared one.
        var own = a.Material!;
        own.Color = new Vector4(1, 0, 0, 1);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Vector4.One, shared.Color);

        var tex = new Texture2D(default, 4, 4);
        // The texture is set by property name and read back through MainTexture, so both must
        // reach the same slot of the copy and leave the shared material's slot empty.
        own.SetTexture(Material.MainTextureProperty, tex);
        Assert.Same(tex, own.MainTexture);
        Assert.Null(shared.GetTexture("_MainTex"));

        // A list of materials draws the mesh once per entry.
        var rim = new Material(Shader.RimGlowAdditive);
        a.SharedMaterials = new[] { own, rim };
        f.PerspectiveCamera(new Vector3(0, 0, -5));
        f.Host.Step();
        // Box b uses the same mesh but stands at 1,1,1, so the position suffix keeps its draw call
        // out of the count.
        Assert.Equal(2, f.Device.Calls.Count(c => c.StartsWith("mesh Box", StringComparison.Ordinal) && c.EndsWith("at 0,0,0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The offset is u + speed * time, wrapped into 0 to 1: 0 - 0.5 * 3 = -1.5 becomes 0.5, and
    /// 0.25 + 2 * 0.1 gives 0.45. Without a speed, or with the Lit shader, u stays at 0.25.
    /// </summary>
    [Theory]
    [InlineData(Shader.Tank, -0.5f, 0f, 0f, 3f, 0.5f)]
    [InlineData(Shader.Tank, 2f, 0.25f, 0.1f, 0.1f, 0.45f)]
    [InlineData(Shader.Tank, float.NaN, 0.25f, 0.1f, 3f, 0.25f)]
    [InlineData(Shader.Lit, 2f, 0.25f, 0.1f, 0.1f, 0.25f)]
    public void TheTankProgramScrollsItsTextureByItsSpeedAndNothingElseScrolls(string shader, float speed, float u, float v, float time, float scrolledU)
    {
        var material = new Material(shader) { TextureOffset = new Vector2(u, v), TextureScale = new Vector2(6, 1) };
        // NaN marks the row that leaves the speed property unset. It is unequal even to itself,
        // hence IsNaN and not a comparison.
        if (!float.IsNaN(speed))
        {
            material.SetFloat(Shader.ScrollSpeedProperty, speed);
        }

        var uv = Shader.TextureTransformOf(material, time);

        // The result packs the scale in X and Y and the offset in Z and W; scrolling may change Z
        // alone.
        Assert.Equal(new Vector2(6, 1), new Vector2(uv.X, uv.Y));
        Assert.Equal(scrolledU, uv.Z, 4);
        Assert.Equal(v, uv.W);
    }

    /// <summary>
    /// Notes the time passed at each camera start, giving one entry per camera and frame. The
    /// drawing members are empty because the test looks at nothing else.
    /// </summary>
    private sealed class TimeKeepingDevice : IScene3DDevice
    {
        public List<float> Times { get; } = new();

        public void BeginCamera(in CameraView view) => Times.Add(view.Time);

        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
        {
        }

        public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material)
        {
        }

        public void DrawRibbon(ReadOnlySpan<Vector3> points, float width, Vector4 color, Material material)
        {
        }

        public void EndCamera()
        {
        }

        public Graphics.TextureHandle PrepareTarget(RenderTexture texture) => Graphics.TextureHandle.Invalid;
    }

    [Fact]
    public void EachCameraDrawsAtTheScaledSceneTime()
    {
        using var f = new Scene3DFixture();
        var device = new TimeKeepingDevice();
        f.System3D.Device = device;
        f.PerspectiveCamera(new Vector3(0, 0, -10));
        f.Box("box", Vector3.Zero);
        f.Host.Engine.Time.TimeScale = 0.5f;

        f.Host.Step(30);

        // One camera over 30 steps gives 30 entries.
        Assert.Equal(30, device.Times.Count);
        Assert.Equal((float)f.Host.Engine.Time.FrameElapsedTime, device.Times[^1]);
        Assert.True(device.Times[^1] > device.Times[0]);
        // At half speed the scene time is about 0.5 of the unscaled time. The 0.75 bound leaves
        // room for rounding yet fails if the unscaled time, a ratio of 1, were passed on.
        Assert.True(device.Times[^1] < f.Host.Engine.Time.UnscaledElapsedTime * 0.75);
    }

    /// <summary>
    /// Corners are repeated where faces need their own normals: a box has 6 * 4 vertices and 6 * 2
    /// triangles. The sphere is a grid of 13 rows by 17 columns, so 221 vertices and 12 * 16 * 2 =
    /// 384 triangles. The cylinder adds 34 side and 36 cap vertices to make 70, with 64 triangles.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("plane", 4, 2)]
    [InlineData("sphere", 13 * 17, 12 * 16 * 2)]
    [InlineData("cylinder", 17 * 2 + 18 * 2, 16 * 2 + 16 * 2)]
    public void PrimitiveMeshesAreClosedAroundTheOrigin(string kind, int vertices, int triangles)
    {
        var mesh = kind switch
        {
            "box" => PrimitiveMeshes.Box(),
            "plane" => PrimitiveMeshes.Plane(1, 1),
            "sphere" => PrimitiveMeshes.Sphere(),
            _ => PrimitiveMeshes.Cylinder(),
        };
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(-mesh.BoundsMax.X, mesh.BoundsMin.X, 0.001f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 0.001f));
    }

    [Fact]
    public void AMeshRefusesTrianglesOutsideItsVertices()
    {
        // Three vertices allow the indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }));
    }

    /// <summary>
    /// The factor is the share of the object's own colour left, 1 being clear. Linear gives (30 -
    /// 20) / (30 - 10) = 0.5 and stops at 0 past the end. Exponential gives e^-(0.1 * 10) =
    /// 0.36788; squared gives e^-(2 * 2) = 0.01832 at distance 20.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 30f, 0f, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 30f, 0f, 40f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.1f, 10f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.1f, 10f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.1f, 20f, 0.01832f)]
    public void FogThickensWithDistanceByItsMode(FogMode mode, float start, float end, float density, float distance, float clear)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = start, FogEndDistance = end, FogDensity = density };
        Assert.Equal(clear, s.FogFactor(distance), 0.001f);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }
}
