/*
 * Turns a JSON bundle list and a resource folder into bundle files in an output folder. Pack reads
 * the list and takes the bundles in name order, checking each one, writing it through WriteBundle
 * and noting it in the manifest. The manifest and shader list, being generated text, go through
 * WriteEntries; the materials go through WriteBundle like an ordinary bundle. Checks and writes
 * alternate, so a PackException on a later bundle leaves the earlier ones already written.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwick.Engine;

namespace Tarnwick.Packer;

/// <summary>
/// Asset bundles from content/bundles.json: each bundle "NAME.ab" holds its main asset ("Root", optional) and
/// further files ("Files") as they lie in content/Resources, and names the bundles it needs first
/// ("Dependencies"). Beside them: "clientabmanifest.ab" (the manifest), "clientshader.ab" (the shader variant
/// list "ShaderVariants") and "clientmaterials.ab" (the "Materials" files).
/// </summary>
public static class BundlePacker
{
    public const string ManifestName = "clientabmanifest";
    public const string ShadersName = "clientshader";
    public const string ShaderVariantName = "clientshadervariant";
    public const string MaterialsName = "clientmaterials";

    /// <summary>
    /// Shape of the bundle list; a key missing from the JSON leaves its initial empty collection in
    /// place.
    /// </summary>
    private sealed class Definition
    {
        public Dictionary<string, BundleDefinition> Bundles { get; set; } = new();

        public List<string> ShaderVariants { get; set; } = [];

        public List<string> Materials { get; set; } = [];
    }

    private sealed class BundleDefinition
    {
        public string? Root { get; set; }

        public List<string> Files { get; set; } = [];

        public List<string> Dependencies { get; set; } = [];
    }

    /// <summary>Writes every bundle into <paramref name="output"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Pack(string definitionFile, string resourcesFolder, string output)
    {
        // Only a JSON literal null gives the "empty" error; a zero-length or malformed file throws
        // JsonException instead.
        var definition = JsonSerializer.Deserialize<Definition>(File.ReadAllBytes(definitionFile), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
                         ?? throw new PackException("the bundle list is empty", definitionFile);
        var written = new List<string>();
        var names = new JsonArray();
        var elements = new JsonArray();
        // Ordinal order keeps the manifest and the returned list independent of the order in the
        // definition file and of the culture.
        foreach (var (name, bundle) in definition.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            // The three reserved names would land on the same output files as the bundles written
            // after the loop. As a name becomes a file name, "ui_main.v2" passes while "ui/main"
            // and "" are refused.
            if (name is ManifestName or ShadersName or MaterialsName || name.Length == 0 || name.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.')))
            {
                throw new PackException($"\"{name}\" cannot name a bundle", definitionFile);
            }

            // The body throws on the first unknown name. Dependencies must be keys of Bundles, so
            // the generated bundles cannot be listed here.
            foreach (var dependency in bundle.Dependencies.Where(d => !definition.Bundles.ContainsKey(d)))
            {
                throw new PackException($"bundle {name} depends on the unknown bundle {dependency}", definitionFile);
            }

            // Root goes first and a repeat is dropped: Root "a" with Files "b", "a" packs a, b.
            var files = (bundle.Root == null ? bundle.Files : bundle.Files.Prepend(bundle.Root)).Distinct(StringComparer.Ordinal).ToList();
            written.Add(WriteBundle(name, files, resourcesFolder, output, definitionFile));
            // Names and elements are parallel arrays, paired by index as _keys and _values, so
            // both must grow together.
            names.Add(name);
            elements.Add(new JsonObject
            {
                ["ResourcePath"] = bundle.Root ?? "",
                ["Infos"] = new JsonArray([.. bundle.Files.Where(f => f != bundle.Root).Select(f => (JsonNode)f!)]),
                ["IsRootFile"] = bundle.Root != null,
                ["Dependencies"] = new JsonArray([.. bundle.Dependencies.Select(d => (JsonNode)d!)]),
            });
        }

        var manifest = new JsonObject { ["Elements"] = new JsonObject { ["_keys"] = names, ["_values"] = elements } };
        written.Add(WriteEntries(ManifestName, [(ManifestName + ".json", manifest.ToJsonString())], output));
        written.Add(WriteEntries(ShadersName, [(ShaderVariantName + ".json", JsonSerializer.Serialize(definition.ShaderVariants))], output));
        written.Add(WriteBundle(MaterialsName, definition.Materials, resourcesFolder, output, definitionFile));
        return written;
    }

    private static string WriteBundle(string name, IReadOnlyList<string> files, string resourcesFolder, string output, string definitionFile)
    {
        // The trailing separator makes the prefix test below stop at a folder boundary: with
        // "/res/" as root, "../res2/x" resolves to "/res2/x" and is refused.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesFolder)) + Path.DirectorySeparatorChar;
        var entries = new List<(string, string)>();
        foreach (var path in files)
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
            {
                throw new PackException($"bundle {name}: {path} is not a file of the resource folder", definitionFile);
            }

            // The entry keeps the path as listed; the resolved one only locates the file.
            entries.Add((path, full));
        }

        var file = Path.Combine(output, name + ResourceBundle.FileExtension);
        ResourceBundle.Write(file, entries);
        return file;
    }

    /// <summary>
    /// ResourceBundle.Write is given files on disk, so each text is first saved in a temporary
    /// folder, which is deleted even when writing fails.
    /// </summary>
    private static string WriteEntries(string name, IReadOnlyList<(string Path, string Text)> texts, string output)
    {
        var temp = Directory.CreateTempSubdirectory("bundle-");
        try
        {
            var entries = texts.Select(t =>
            {
                // Only the file name is used here, so texts of one call need distinct file names.
                var file = Path.Combine(temp.FullName, Path.GetFileName(t.Path));
                File.WriteAllText(file, t.Text);
                return (t.Path, file);
            }).ToList();
            var target = Path.Combine(output, name + ResourceBundle.FileExtension);
            ResourceBundle.Write(target, entries);
            return target;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
