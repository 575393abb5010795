/*
 * Sets up a DynamicSceneManager that tests can drive without the game around it. StubSceneHost
 * answers the manager's questions from settable properties and records its calls, and SceneFixture
 * writes the templates, parses the description and joins manager, pools and host. A test changes
 * the host or the config first, passes a routine to Run, and then reads the records and the scene.
 * The ids and numbers in Description are relied on by the tests, so changing one means changing
 * their expectations too.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>The scene change around the manager, as the tests set it.</summary>
public sealed class StubSceneHost : IDynamicSceneHost
{
    /// <summary>
    /// Keyed by resource path. FindSceneConfig returns null for a path that is not here, so
    /// removing the entry acts out a missing config.
    /// </summary>
    public Dictionary<string, SceneConfig> Configs { get; } = new();

    public List<string> UsedPools { get; } = new();

    /// <summary>
    /// Kept in call order, so a test can check which canvas got its camera first as well as which
    /// camera it got.
    /// </summary>
    public List<(bool Battle, Camera Camera)> CanvasCameras { get; } = new();

    public int AfterShowCamera { get; private set; }

    public int OpeningCamera { get; private set; }

    public bool HasSceneTemplate { get; set; } = true;

    /// <summary>
    /// Has to equal the key under which the fixture's constructor stores the parsed description, or
    /// the lookup finds no config.
    /// </summary>
    public string SceneConfigResourcePath { get; set; } = "Configs/Scenes/Test";

    public SceneType CurrentSceneType { get; set; } = SceneType.Game;

    public string CurrentSceneName => "Hall";

    public SceneConfig? FindSceneConfig(string name) => Configs.TryGetValue(name, out var c) ? c : null;

    public void UsePreloadedTemplatePool(string resourcePath) => UsedPools.Add(resourcePath);

    public Camera? SceneCamera { get; set; }

    public DrawRectF CameraRect => new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Differs from the 40 in the camera template, so a test can tell which of the two values
    /// reached the camera.
    /// </summary>
    public float HallCameraAmendFieldOfView { get; set; } = 50f;

    public void SetCanvasCamera(bool battleCanvas, Camera camera) => CanvasCameras.Add((battleCanvas, camera));

    /// <summary>
    /// Does nothing and records nothing, so a call to it leaves no trace for a test to check.
    /// </summary>
    public void PrepareSceneCamera(GameObject cameraObject)
    {
    }

    public void SwitchToOpeningCamera(GameObject cameraObject) => OpeningCamera++;

    public void OnAfterShowCamera() => AfterShowCamera++;
}

/// <summary>
/// A manager over an asset host with four small templates (camera, ground, rock, hut and its ruin) and
/// a description that places them: camera 1, ground 2 and 3 (one template), rock 4 (missing template),
/// buildings 1 (hut 5 / ruin 6).
/// </summary>
public sealed class SceneFixture : IDisposable
{
    /// <summary>
    /// _keys and _values run in parallel, so id 5 is the fifth entry, the hut. Instances is one
    /// flat list cut by _counts: 3, 2 and 1 give the rows [2, 3, 4], [2, 3] and [1], and the counts
    /// have to add up to the number of values. Hut and ruin share one pose, so the ruin appears
    /// exactly where the hut stood.
    /// </summary>
    public const string Description = """
        {
          "A": { "A": { "A": { "X": 0.5, "Y": 0.5, "Z": 0.6, "W": 1 }, "D": true, "E": { "X": 0.7, "Y": 0.8, "Z": 0.9, "W": 1 }, "G": 90, "H": 1, "I": 10 },
                 "B": { "A": [], "B": 0 } },
          "B": { "_keys": [1, 2, 3, 4, 5, 6],
                 "_values": [
                   { "A": "Scene/Camera", "B": "Templates/Scene3D/Camera", "C": { "Position": { "X": 0, "Y": 5, "Z": -10 }, "Rotation": { "X": 20, "Y": 0, "Z": 0 }, "Scale": { "X": 1, "Y": 1, "Z": 1 } } },
                   { "A": "Scene/Ground", "B": "Templates/Scene3D/Ground", "C": { "Position": { "X": 0, "Y": 0, "Z": 0 }, "Rotation": { "X": 0, "Y": 0, "Z": 0 }, "Scale": { "X": 1, "Y": 1, "Z": 1 } } },
                   { "A": "Scene/Ground2", "B": "Templates/Scene3D/Ground", "C": { "Position": { "X": 0, "Y": 0, "Z": 40 }, "Rotation": { "X": 0, "Y": 0, "Z": 0 }, "Scale": { "X": 1, "Y": 1, "Z": 1 } } },
                   { "A": "Scene/Rock", "B": "Templates/Scene3D/Missing", "C": { "Position": { "X": 1, "Y": 0, "Z": 0 }, "Rotation": { "X": 0, "Y": 0, "Z": 0 }, "Scale": { "X": 1, "Y": 1, "Z": 1 } } },
                   { "A": "Scene/Hut", "B": "Templates/Scene3D/Hut", "C": { "Position": { "X": 5, "Y": 0, "Z": 5 }, "Rotation": { "X": 0, "Y": 90, "Z": 0 }, "Scale": { "X": 2, "Y": 2, "Z": 2 } } },
                   { "A": "Scene/Ruin", "B": "Templates/Scene3D/Ruin", "C": { "Position": { "X": 5, "Y": 0, "Z": 5 }, "Rotation": { "X": 0, "Y": 90, "Z": 0 }, "Scale": { "X": 2, "Y": 2, "Z": 2 } } }
                 ] },
          "D": { "Instances": { "_values": [2, 3, 4, 2, 3, 1], "_counts": [3, 2, 1] } },
          "E": { "Points": { "_values": [ { "Position": { "X": 1.125, "Y": 2.999, "Z": -0.005 }, "Rotation": { "X": 1.23456, "Y": 0, "Z": 0 } } ], "_counts": [1] } },
          "J": [ { "Index": 1, "NormalInstanceId": 5, "DeadInstanceId": 6, "Hp": 100 } ]
        }
        """;

    public SceneFixture()
    {
        // Comes first because the templates below are written through it.
        Assets = new AssetHost();
        Assets.Write("Templates/Scene3D/Camera.template.json",
            """{ "name": "SceneCamera", "components": [ { "type": "Camera", "fields": { "Orthographic": false, "FieldOfView": 40, "Depth": -1 } } ] }""");
        // The plane is 40 long in Z and the second ground is placed at Z 40, so the two lie edge
        // to edge.
        Assets.Write("Templates/Scene3D/Ground.template.json",
            """{ "name": "Ground", "layer": 13, "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Plane", "PrimitiveSize": [40, 1, 40] } }, { "type": "MeshRenderer" } ] }""");
        Assets.Write("Templates/Scene3D/Hut.template.json",
            """{ "name": "Hut", "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Box" } }, { "type": "MeshRenderer" } ] }""");
        // A bare node without components, so a placed ruin is recognised by its name and not by a
        // mesh. No template is written for the rock's path, which makes its load fail on purpose.
        Assets.Write("Templates/Scene3D/Ruin.template.json", """{ "name": "Ruin" }""");
        HostNode = new GameObject("engine-side host");
        // Pools and manager are both rooted at HostNode, apart from the objects a scene creates.
        Pools = new TemplatePoolManager(HostNode.Transform);
        Host = new StubSceneHost();
        Host.Configs["Configs/Scenes/Test"] = Parse(Description);
        Manager = new DynamicSceneManager(HostNode.Transform) { Pools = Pools, Host = Host };
    }

    public AssetHost Assets { get; }

    public GameObject HostNode { get; }

    public TemplatePoolManager Pools { get; }

    public StubSceneHost Host { get; }

    public DynamicSceneManager Manager { get; }

    /// <summary>
    /// Parses anew on each call, so a test may change its config without touching the one the host
    /// holds.
    /// </summary>
    public static SceneConfig Parse(string json) => JsonFieldMapping.FromJson<SceneConfig>(json)!;

    /// <summary>Runs a routine on the entrance root, stepping frames until it ends.</summary>
    public void Run(IEnumerator routine)
    {
        // A routine that is done as soon as it starts needs no step at all. The limit of 200
        // frames turns one that never ends into a failed assertion instead of a hanging test run.
        var r = ContextEntranceUtils.StaticStartRoutine(routine)!;
        for (var i = 0; i < 200 && !r.IsDone; i++)
        {
            Assets.Host.Step();
        }

        Assert.True(r.IsDone);
    }

    public void Dispose() => Assets.Dispose();
}
