/*
 * Turns JSON text into animation clips, animator controllers and shader assets. Register ties each
 * suffix to a loader on a ResourceStore; a loader reads the bytes, deserializes them into a
 * private file class with nullable members, then builds the engine object, filling defaults for
 * what the JSON leaves out. Each loader runs inside Guard, which turns the expected read and parse
 * failures into a logged error and a null result. Controllers load their clips by name through the
 * same store.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A drawing program named by a ".shader.json" file; a file naming a program the device lacks does not load.</summary>
public sealed class ShaderAsset : Asset
{
    public ShaderAsset(Shader shader)
    {
        // The asset takes the program's own name, where clips and controllers are named from the
        // load context.
        Shader = shader;
        Name = shader.Name;
    }

    public Shader Shader { get; }
}

/// <summary>Reads the 3D asset files: ".anim.json", ".controller.json", ".shader.json" (video clips are frame-sequence files, Video.VideoClip).</summary>
public static class Scene3DAssetFiles
{
    /// <summary>
    /// Register spells out the same suffixes, so a new format has to be added in both places.
    /// </summary>
    public static readonly string[] Suffixes = { ".anim.json", ".controller.json", ".shader.json" };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static void Register(ResourceStore store)
    {
        store.RegisterLoader(new[] { ".anim.json" }, LoadClip);
        store.RegisterLoader(new[] { ".controller.json" }, LoadController);
        store.RegisterLoader(new[] { ".shader.json" }, LoadShader);
    }

    /// <summary>
    /// Callers outside LoadClip get the exceptions themselves: JsonException for bad JSON or a
    /// malformed key, ArgumentException for an unknown enum name. The JSON text "null" gives an
    /// empty clip of length 0 at 30 frames a second.
    /// </summary>
    public static AnimationClip? ParseClip(string text, string name)
    {
        var file = JsonSerializer.Deserialize<ClipFile>(text, Json) ?? new ClipFile();
        // A negative length becomes 0, and a frame rate that is absent, zero or negative becomes
        // 30.
        var clip = new AnimationClip { Name = name, Length = Math.Max(0f, file.Length), FrameRate = file.FrameRate > 0 ? file.FrameRate : 30f };
        clip.WrapMode = string.IsNullOrEmpty(file.WrapMode) ? WrapMode.Once : Enum.Parse<WrapMode>(file.WrapMode, true);
        foreach (var c in file.Curves ?? new List<CurveFile>())
        {
            var property = Enum.Parse<ClipProperty>(c.Property ?? nameof(ClipProperty.LocalPosition), true);
            var keys = new List<ClipKey>();
            foreach (var k in c.Keys ?? new List<KeyFile>())
            {
                // The pattern rejects a null array as well as a wrong count, so [1, 2] fails the
                // whole clip instead of dropping one key.
                if (k.V is not { Length: 3 } v)
                {
                    throw new JsonException($"a key of \"{c.Path}\" needs three values");
                }

                keys.Add(new ClipKey(k.T, new Vector3(v[0], v[1], v[2])));
            }

            // Keys may stand in any order in the file; times 2, 0, 1 end up as 0, 1, 2. The sort
            // is not stable, so keys with equal times have no guaranteed order.
            keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            clip.Curves.Add(new ClipCurve(c.Path ?? "", property, keys.ToArray()));
        }

        return clip;
    }

    private static AnimationClip? LoadClip(ResourceLoadContext c) => Guard(c, () => ParseClip(System.Text.Encoding.UTF8.GetString(c.ReadBytes()), c.Name));

    private static AnimatorController? LoadController(ResourceLoadContext c) => Guard(c, () =>
    {
        var file = JsonSerializer.Deserialize<ControllerFile>(c.ReadBytes(), Json) ?? new ControllerFile();
        var controller = new AnimatorController { Name = c.Name };
        foreach (var l in file.Layers ?? new List<LayerFile>())
        {
            var layer = new AnimatorControllerLayer { Name = l.Name ?? "Base Layer", DefaultState = l.Default };
            foreach (var s in l.States ?? new List<StateFile>())
            {
                // A state without a clip name is allowed and stays silent; a name that does not
                // load is logged, yet the state is still added with a null clip, so the rest of
                // the controller survives.
                var clip = string.IsNullOrEmpty(s.Clip) ? null : c.Store.Load<AnimationClip>(s.Clip);
                if (!string.IsNullOrEmpty(s.Clip) && clip == null)
                {
                    EngineLog.LogError($"animator controller \"{c.Path}\": state \"{s.Name}\" names the missing clip \"{s.Clip}\"");
                }

                // Speed is nullable so that an omitted value gives 1 while an explicit 0 stays 0.
                layer.States.Add(new AnimatorControllerState(s.Name ?? "", clip, s.Speed ?? 1f, s.Loop));
            }

            controller.Layers.Add(layer);
        }

        return controller;
    });

    private static ShaderAsset? LoadShader(ResourceLoadContext c) => Guard(c, () =>
    {
        var file = JsonSerializer.Deserialize<ShaderFile>(c.ReadBytes(), Json) ?? new ShaderFile();
        if (Shader.Find(file.Name) is { } shader)
        {
            return new ShaderAsset(shader);
        }

        EngineLog.LogError($"shader file \"{c.Path}\" names \"{file.Name}\", which the device has no program for");
        return null;
    });

    /// <summary>
    /// Only JSON, argument and I/O exceptions become a null result; any other type passes through
    /// to the caller. The load must happen inside the delegate, since work done before the call
    /// would not be covered.
    /// </summary>
    private static T? Guard<T>(ResourceLoadContext c, Func<T?> load) where T : class
    {
        try
        {
            return load();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IOException)
        {
            EngineLog.LogError($"\"{c.Path}\" could not be read: {e.Message}");
            return null;
        }
    }

    private sealed class ClipFile
    {
        public float Length { get; set; }

        public float FrameRate { get; set; }

        public string? WrapMode { get; set; }

        public List<CurveFile>? Curves { get; set; }
    }

    private sealed class CurveFile
    {
        public string? Path { get; set; }

        public string? Property { get; set; }

        public List<KeyFile>? Keys { get; set; }
    }

    private sealed class KeyFile
    {
        public float T { get; set; }

        public float[]? V { get; set; }
    }

    private sealed class ControllerFile
    {
        public List<LayerFile>? Layers { get; set; }
    }

    private sealed class LayerFile
    {
        public string? Name { get; set; }

        public string? Default { get; set; }

        public List<StateFile>? States { get; set; }
    }

    private sealed class StateFile
    {
        public string? Name { get; set; }

        public string? Clip { get; set; }

        public float? Speed { get; set; }

        public bool Loop { get; set; }
    }

    private sealed class ShaderFile
    {
        public string? Name { get; set; }
    }
}
