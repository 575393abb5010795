/*
 * Takes templates from JSON text to live game objects and back: parse, instantiate, save, copy a
 * live tree, and report what is wrong in a broken one. PanelJson is the shared input, and Probe is
 * the component whose members it fills, so a name changed in one must be changed in the other. The
 * error and missing-resource cases do not keep JSON of their own; they alter one piece of
 * PanelJson through ReplaceFirst. The last class leaves the fixture aside and loads the atlases in
 * the repository's content folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tests.Resources;
using Xunit;

namespace Tarnwick.Engine.Tests.Templates;

/// <summary>
/// Written by name: the panel JSON says "Angry", and the round trip expects that same string in the
/// saved text rather than the number 3.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 3,
}

/// <summary>
/// A plain nested object. Count starts at 1 while the panel JSON gives 4, so a value that was not
/// read shows up. Copies must get their own instance and their own Names list.
/// </summary>
[Serializable]
public sealed class ProbeSettings
{
    public float Time;
    public int Count = 1;
    public List<string> Names = new();
}

/// <summary>
/// Holds one member for each kind of value the tests store: numbers, text, enum, vector, list,
/// nested object, references into the tree and resources. The initial values differ from the
/// panel's, so an assertion cannot pass on an untouched member.
/// </summary>
public sealed class Probe : Behaviour
{
    public int Number;
    public float Speed;
    public string Label = "";
    public Mood Mood;
    public Vector3 Offset;
    public List<int> Steps = new();
    public ProbeSettings Settings = new();
    /// <summary>
    /// This and the reference members below it are written as {"$ref": path}. The path leads to a
    /// node, and the member's type decides whether the game object, its transform or its Probe is
    /// stored.
    /// </summary>
    public GameObject? Target;
    public Transform? Anchor;
    public Probe? Partner;
    public Probe[] Friends = Array.Empty<Probe>();
    public Sprite? Icon;
    public TextAsset? Data;
    /// <summary>
    /// Left out of storage in both directions: naming it in a template is an error, and a saved
    /// tree has no entry for it.
    /// </summary>
    [JsonIgnore]
    public int Ignored;

    /// <summary>
    /// A private field takes part in storage through the attribute. The tests read it back through
    /// Secret: 42 after loading, against -1 when nothing was stored.
    /// </summary>
    [StoredField]
    private int secret = -1;

    public float Scale { get; set; } = 1f;

    public int Secret => secret;

    public bool PartnerSeenAtCreate { get; private set; }

    /// <summary>
    /// Records whether references were already filled in when creation ran. The copy test expects
    /// true, so instantiation has to resolve references before it calls OnCreate.
    /// </summary>
    protected internal override void OnCreate() => PartnerSeenAtCreate = Partner != null;
}

public class TemplateTests
{
    /// <summary>
    /// Reference paths start at the root: "" is Panel itself, "Body/Icon" the first child of that
    /// name and "Body/Icon#1" the second. The two equal names are there on purpose to exercise the
    /// suffix. The error cases search this text literally, so spacing and the order of entries
    /// matter too.
    /// </summary>
    internal const string PanelJson = """
        {
          "name": "Panel", "tag": "UI", "layer": 5,
          "transform": { "position": [10, 20, 0], "scale": [2, 2, 1] },
          "components": [ { "type": "Probe", "fields": {
            "Number": 7, "Speed": 1.5, "Label": "root", "Mood": "Angry", "Offset": [1, 2, 3], "Steps": [3, 1, 2],
            "Settings": { "Time": 0.5, "Count": 4, "Names": ["a", "b"] },
            "Target": { "$ref": "Body/Icon" }, "Anchor": { "$ref": "Body" }, "Partner": { "$ref": "Body/Icon" },
            "Friends": [ { "$ref": "" }, { "$ref": "Body/Icon" } ],
            "Icon": { "$res": "Atlases/Ui", "sprite": "Dot" }, "Data": { "$res": "Texts/Greeting" },
            "secret": 42, "Scale": 3 } } ],
          "children": [
            { "name": "Body", "active": false, "transform": { "position": [0, -5, 0], "rotation": [0, 0, 90] },
              "children": [
                { "name": "Icon", "components": [ { "type": "Probe", "enabled": false, "fields": { "Label": "icon", "Partner": { "$ref": "" } } } ] },
                { "name": "Icon", "components": [ { "type": "Probe", "fields": { "Partner": { "$ref": "Body/Icon#1" } } } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_copy_has_the_template_values_and_its_references_point_into_itself()
    {
        using var f = new ResourceFixture();
        var template = Template.Parse(PanelJson, "Panel.template.json", f.Store);

        // Two copies from one template, so that the end of the test can tell what each copy owns
        // from what they share.
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;

        var pa = a.GetComponent<Probe>()!;
        Assert.Equal((7, 1.5f, "root", Mood.Angry), (pa.Number, pa.Speed, pa.Label, pa.Mood));
        Assert.Equal(new Vector3(1, 2, 3), pa.Offset);
        Assert.Equal(new[] { 3, 1, 2 }, pa.Steps);
        Assert.Equal((0.5f, 4), (pa.Settings.Time, pa.Settings.Count));
        Assert.Equal((42, 3f), (pa.Secret, pa.Scale));
        Assert.Equal(("UI", 5), (a.Tag, a.Layer));
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.LocalPosition);

        var body = a.Transform.Find("Body")!;
        var icon = body.GetChild(0).GameObject;
        Assert.False(body.GameObject.ActiveSelf);
        Assert.Equal(90f, body.LocalEulerAngles.Z, 3);
        Assert.Same(icon, pa.Target);
        Assert.Same(body, pa.Anchor);
        Assert.Same(icon.GetComponent<Probe>(), pa.Partner);
        // The empty path resolves to the root's own Probe, so the first friend is the component
        // that holds the array.
        Assert.Equal(new[] { pa, pa.Partner }, pa.Friends);
        // Root and icon point at each other, so resolving references has to cope with a cycle.
        Assert.Same(pa, pa.Partner!.Partner);
        Assert.False(pa.Partner.Enabled);
        // The second Icon names itself as "Body/Icon#1". Without the suffix its partner would be
        // the first Icon.
        Assert.Same(pa.Partner.GameObject.Transform.Parent!.GetChild(1).GetComponent<Probe>(),
            body.GetChild(1).GetComponent<Probe>()!.Partner);
        Assert.True(pa.PartnerSeenAtCreate);

        // References, nested objects and lists belong to one copy; the sprite and the text asset
        // come from the store and are the same instance in both.
        var pb = b.GetComponent<Probe>()!;
        Assert.NotSame(pa.Partner, pb.Partner);
        Assert.NotSame(pa.Settings, pb.Settings);
        Assert.NotSame(pa.Steps, pb.Steps);
        Assert.Same(f.Store.Load<SpriteAtlas>("Atlases/Ui")!.Find("Dot"), pa.Icon);
        Assert.Same(pa.Data, pb.Data);
        Assert.Equal("hello\n", pa.Data!.Text);
    }

    [Fact]
    public void Load_instantiate_save_and_load_again_give_the_same_tree()
    {
        using var f = new ResourceFixture();
        var first = Template.Parse(PanelJson, "Panel.template.json", f.Store).Instantiate()!;

        var saved = Template.Save(first);
        var again = Template.Parse(saved, "saved", f.Store).Instantiate()!;

        // Comparing the whole text also covers values not picked out below. The single checks
        // after it catch a value that was lost on the first save and therefore missing from both
        // texts.
        Assert.Equal(saved, Template.Save(again));
        var node = JsonNode.Parse(saved)!;
        var fields = node["components"]![0]!["fields"]!;
        Assert.Equal("Body/Icon", (string?)fields["Partner"]!["$ref"]);
        Assert.Equal("Dot", (string?)fields["Icon"]!["sprite"]);
        Assert.Equal("Angry", (string?)fields["Mood"]);
        Assert.Null(fields["Ignored"]);
        Assert.Equal("Body/Icon#1", (string?)node["children"]![0]!["children"]![1]!["components"]![0]!["fields"]!["Partner"]!["$ref"]);
    }

    [Fact]
    public void A_copy_goes_under_a_parent_keeping_local_values_or_at_a_world_pose()
    {
        using var f = new ResourceFixture();
        var template = Template.Parse(PanelJson, "Panel.template.json", f.Store);
        var parent = new GameObject("parent").Transform;
        // The parent is moved and turned so that local and world values differ. Had the pose (5,
        // 6, 0) been taken as local, the copy would land elsewhere and the two position checks
        // would fail.
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);

        var local = template.Instantiate(parent)!;
        var placed = template.Instantiate(new Vector3(5, 6, 0), Quaternion.Identity, parent)!;

        Assert.Same(parent, local.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), local.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 6, 0).X, placed.Transform.Position.X, 3);
        Assert.Equal(new Vector3(5, 6, 0).Y, placed.Transform.Position.Y, 3);
        Assert.Equal(0f, placed.Transform.EulerAngles.Z, 3);
        Assert.True(local.ActiveInHierarchy);
    }

    [Fact]
    public void A_live_copy_remaps_inner_references_keeps_outer_ones_and_copies_data_deeply()
    {
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost();
        var outsider = new GameObject("outsider");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = root.AddComponent<Probe>();
        probe.Target = outsider;
        probe.Partner = child.AddComponent<Probe>();
        probe.Settings.Names.Add("x");
        // Switched off before copying, to show that the copy takes over the inactive state.
        root.SetActive(false);

        var copy = Template.Copy(root)!;

        var cp = copy.GetComponent<Probe>()!;
        // A reference to an object outside the copied tree stays as it is, while Partner, which
        // lies inside, moves to the copied child.
        Assert.Same(outsider, cp.Target);
        Assert.Same(copy.Transform.GetChild(0).GetComponent<Probe>(), cp.Partner);
        Assert.NotSame(probe.Settings, cp.Settings);
        Assert.Equal(new[] { "x" }, cp.Settings.Names);
        Assert.False(copy.ActiveSelf);

        // Opened after the copy, so the captured warnings come from Save alone. A path cannot lead
        // to an object outside the tree, so Save leaves the reference out and names the object in
        // a warning.
        using var log = new LogCapture(LogType.Warning);
        var saved = Template.Save(root);
        Assert.Null(JsonNode.Parse(saved)!["components"]![0]!["fields"]!["Target"]);
        Assert.Contains(log.Lines, l => l.Contains("outsider"));
    }

    /// <summary>
    /// Each row gives the text to find, its replacement, the node to blame and part of the message.
    /// The find text must hit the intended place first: "type": "Probe", "enabled" matches the
    /// first Icon, because the root's type is followed by "fields" instead.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Probe\", \"enabled\"", "\"type\": \"NoSuchThing\", \"enabled\"", "node \"Panel/Body/Icon\"", "unknown component type \"NoSuchThing\"")]
    [InlineData("\"Label\": \"icon\"", "\"Lable\": \"icon\"", "node \"Panel/Body/Icon\"", "has no stored field \"Lable\"")]
    [InlineData("\"Number\": 7", "\"Ignored\": 7", "node \"Panel\"", "has no stored field \"Ignored\"")]
    [InlineData("\"Number\": 7", "\"Number\": \"seven\"", "node \"Panel\"", "Number: value \"seven\" is not a Int32")]
    [InlineData("\"Number\": 7", "\"Number\": 7.5", "node \"Panel\"", "Number: value 7.5 is not a Int32")]
    [InlineData("\"Mood\": \"Angry\"", "\"Mood\": \"Sad\"", "node \"Panel\"", "is not a Mood")]
    [InlineData("{ \"$ref\": \"Body\" }", "{ \"$ref\": \"Body/Nobody\" }", "node \"Panel\"", "no node \"Body/Nobody\"")]
    [InlineData("\"Icon\": { \"$res\"", "\"Icon\": { \"$resource\"", "node \"Panel\"", "written {\"$res\": \"path\"}")]
    [InlineData("\"layer\": 5", "\"layers\": 5", "node \"Panel\"", "unknown node entry \"layers\"")]
    [InlineData("\"rotation\": [0, 0, 90]", "\"rotation\": \"sideways\"", "node \"Panel/Body\"", "\"rotation\" must be")]
    public void A_template_error_names_the_file_and_the_node(string find, string replace, string node, string message)
    {
        var broken = ReplaceFirst(PanelJson, find, replace);

        // Parsing alone must throw, with no store given and nothing instantiated, so types, field
        // names, values and reference paths are checked up front.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(broken, "Broken.template.json"));

        Assert.Contains("template \"Broken.template.json\"", e.Message);
        Assert.Contains(node, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_resource_store_logs_a_broken_template_and_loads_nothing()
    {
        using var f = new ResourceFixture();
        f.Write("Templates/Broken.template.json", ReplaceFirst(PanelJson, "\"type\": \"Probe\", \"enabled\"", "\"type\": \"NoSuchThing\", \"enabled\""));
        f.Write("Templates/Good.template.json", PanelJson);
        using var log = new LogCapture(LogType.Error);

        // Through the store, a broken template gives null and an error line instead of an
        // exception, and the good one beside it still loads.
        Assert.Null(f.Store.Load<Template>("Templates/Broken"));
        var good = f.Store.Load<Template>("Templates/Good")!;

        Assert.Contains(log.Lines, l => l.Contains("Templates/Broken.template.json") && l.Contains("Panel/Body/Icon") && l.Contains("NoSuchThing"));
        Assert.Equal("Panel", good.Name);
        Assert.Equal("Panel", good.Instantiate()!.Name);
    }

    /// <summary>
    /// Two copies of the panel (one sprite each) and every sprite of the atlas asked for: an atlas whose image is
    /// gone is one line naming the image file; a missing sprite or atlas file is still a line for each use.
    /// </summary>
    [Theory]
    [InlineData("image", 1)]
    [InlineData("sprite", 2)]
    [InlineData("atlas file", 2)]
    public void A_missing_atlas_image_is_reported_once_and_other_missing_sprites_at_each_use(string missing, int lines)
    {
        using var f = new ResourceFixture();
        var json = PanelJson;
        switch (missing)
        {
            case "image":
                File.Delete(Path.Combine(f.Paths.ResourcesPath, "Atlases", "Ui.png"));
                break;
            case "sprite":
                json = ReplaceFirst(json, "\"sprite\": \"Dot\"", "\"sprite\": \"Gone\"");
                break;
            default:
                File.Delete(Path.Combine(f.Paths.ResourcesPath, "Atlases", "Ui.atlas.json"));
                break;
        }

        // Opened before parsing, so lines written by the parse count as well as those from the two
        // copies.
        using var log = new LogCapture(LogType.Error);
        var template = Template.Parse(json, "Panel.template.json", f.Store);
        template.Instantiate();
        template.Instantiate();
        if (missing == "image")
        {
            // Two more requests for the atlas whose image is gone. They must come back empty
            // without adding to the single line expected below.
            Assert.Empty(f.Store.LoadAll<Sprite>("Atlases/Ui"));
            Assert.Null(f.Store.Load<Sprite>("Atlases/Ui"));
        }

        Assert.Equal(lines, log.Lines.Count(l => l.Contains("Atlases/Ui")));
        if (missing == "image")
        {
            // Assert.Single also rules out error lines that do not mention the atlas. The expected
            // text is the full path without extension, followed by " with .png".
            Assert.Contains(Path.Combine(f.Paths.ResourcesPath, "Atlases", "Ui") + " with .png", Assert.Single(log.Lines));
        }
    }

    /// <summary>
    /// Swaps the first ordinal match only. It fails when the text is absent, since otherwise an
    /// edit to PanelJson could leave a case running on unbroken input.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var i = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(i >= 0, $"fixture lacks {find}");
        return text[..i] + replace + text[(i + find.Length)..];
    }
}

public class ContentTemplateTests
{
    [Fact]
    public void Every_atlas_under_content_loads_with_its_sprites_inside_their_images()
    {
        var resources = RepoFiles.Root is { } root ? Path.Combine(root, "content", "Resources") : null;
        if (resources == null || !Directory.Exists(resources))
        {
            // With no repository root or no content folder the test passes without checking
            // anything.
            return;
        }

        // The host's other paths go under a uniquely named temporary directory; ResourcesPath is
        // then pointed at the repository's content.
        var paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "tarnwick-atlas-" + Guid.NewGuid().ToString("N")));
        paths.ResourcesPath = resources;
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost(paths: paths);
        var store = ResourceStore.For(host.Engine);
        foreach (var file in Directory.EnumerateFiles(resources, "*.atlas.json", SearchOption.AllDirectories))
        {
            // Turns a file name into a store path: on disk "Atlases/Ui.atlas.json" becomes
            // "Atlases/Ui", with forward slashes on Windows too.
            var path = Path.GetRelativePath(resources, file).Replace('\\', '/')[..^".atlas.json".Length];
            var atlas = store.Load<SpriteAtlas>(path);
            Assert.True(atlas != null, $"atlas {path} does not load");
            Assert.NotEmpty(atlas!.Sprites);
            // A sprite must use one of its own atlas's pages, and its rectangle may touch the
            // right and far edges, as XMax equal to the width still fits.
            Assert.All(atlas.Sprites, s => Assert.True(
                atlas.Pages.Contains(s.Texture) && s.Rect.X >= 0 && s.Rect.Y >= 0 && s.Rect.XMax <= s.Texture.Width && s.Rect.YMax <= s.Texture.Height,
                $"{path}: {s.Name} lies outside its image"));
        }
    }
}
