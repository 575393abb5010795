/*
 * Turns the UI template files into tables of which templates use which atlas or sprite. Both dump
 * methods read the templates with ReadUITemplates, walk their nodes with SpriteNamesOf, collect
 * the users by name and hand text to WriteDump, with tabs between the columns despite the file
 * extension. The atlas dump goes by what the templates contain, the sprite dump by the rows of the
 * sprite table. With no readable template either one logs an error and returns false without
 * writing.
 */
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.Common;

/// <summary>
/// Developer dumps of atlas and sprite use over the UI templates (debug builds; the debug window's
/// "atlasdump" and "spritedump" run them): "AtlasName.csv" lists per atlas the templates that use it,
/// "SpriteName.csv" per sprite, and "SpriteNotUse.csv" the sprites no template uses. Files go to the log folder.
/// </summary>
public partial class LogManager
{
    /// <summary>The UI template folder of the packaged resources.</summary>
    internal static string UITemplateFolder() =>
        EngineCore.Current is { } engine ? Path.Combine(engine.Paths.ResourcesPath, PathUtils.TemplatesUIsResourcePath) : "";

    /// <summary>Per atlas (images of active children), the distinct templates that use it.</summary>
    public bool AtlasCollectionAllData(string? folder = null)
    {
        var templates = ReadUITemplates(folder ?? UITemplateFolder());
        if (templates.Count == 0)
        {
            LogError("一个预设都没找到");
            return false;
        }

        var byAtlas = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Keeps the atlases in the order first met, since a Dictionary promises no enumeration
        // order.
        var order = new List<string>();
        foreach (var (name, root) in templates)
        {
            foreach (var sprite in SpriteNamesOf(root, includeInactive: false))
            {
                if (UIAtlasNames.AtlasOfSprite(sprite) is not { } atlas)
                {
                    continue;
                }

                if (!byAtlas.TryGetValue(atlas, out var users))
                {
                    byAtlas[atlas] = users = new List<string>();
                    order.Add(atlas);
                }

                // One template may reach an atlas through several sprites but counts once. Names
                // are file names without their folder, so equal names in two folders also count
                // once.
                if (!users.Contains(name))
                {
                    users.Add(name);
                }
            }
        }

        var b = new StringBuilder("图片名字\t预设体总数\t预设体名字\t");
        foreach (var atlas in order)
        {
            // A row starts with its line break, so the text ends without one. An atlas used by
            // templates A and B gives the atlas name, 2, A and B.
            b.Append('\n').Append(atlas).Append('\t').Append(byAtlas[atlas].Count);
            foreach (var user in byAtlas[atlas])
            {
                b.Append('\t').Append(user);
            }
        }

        return WriteDump("AtlasName.csv", b.ToString());
    }

    /// <summary>Per sprite of the sprite table (images of all children, inactive too), the templates that use it; the unused ones apart.</summary>
    public bool SpriteCollectionAllData(string? folder = null)
    {
        var sprites = new List<TableTemplateSprite>();
        (DataManager.Current ?? ManagerMediator.DataManager)?.TableTemplatesForeach<TableTemplateSprite>(row =>
        {
            // A row whose name gives no defined SpriteId is dropped here and appears in neither
            // file.
            if (Enum.IsDefined(StringUtils.ToEnum(row.SpriteName, TypeUtils.GetEnumInvalid<SpriteId>())))
            {
                sprites.Add(row);
            }
        });
        var templates = ReadUITemplates(folder ?? UITemplateFolder());
        if (templates.Count == 0)
        {
            LogError("一个预设都没找到");
            return false;
        }

        // Sprites that templates use but the table lacks stay in this map unprinted, since the
        // output follows the table rows.
        var users = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, root) in templates)
        {
            foreach (var sprite in SpriteNamesOf(root, includeInactive: true))
            {
                if (!users.TryGetValue(sprite, out var list))
                {
                    users[sprite] = list = new List<string>();
                }

                if (!list.Contains(name))
                {
                    list.Add(name);
                }
            }
        }

        var used = new StringBuilder("所属图集\t图片名字\t预设体总数\t预设体名字\t");
        var unused = new List<string>();
        foreach (var row in sprites)
        {
            if (!users.TryGetValue(row.SpriteName, out var list))
            {
                unused.Add(row.SpriteName);
                continue;
            }

            // A sprite without an atlas keeps its row, with an empty first column; the atlas dump
            // leaves such sprites out.
            var atlas = UIAtlasNames.AtlasName(row) ?? "";
            used.Append('\n').Append(atlas).Append('\t').Append(row.SpriteName).Append('\t').Append(list.Count);
            foreach (var user in list)
            {
                used.Append('\t').Append(user);
            }
        }

        var notUse = new StringBuilder();
        if (unused.Count > 0)
        {
            notUse.Append(unused.Count).Append("个尚未使用的图片\t");
            foreach (var name in unused)
            {
                notUse.Append('\n').Append(name);
            }

            notUse.Append('\n');
        }

        var ok = WriteDump("SpriteName.csv", used.ToString());
        // The call stands before ok so that the second file is attempted even when the first
        // failed; the result is true only if both succeed.
        return WriteDump("SpriteNotUse.csv", notUse.ToString()) && ok;
    }

    private static List<(string Name, JsonElement Root)> ReadUITemplates(string folder)
    {
        var result = new List<(string, JsonElement)>();
        if (!Directory.Exists(folder))
        {
            return result;
        }

        var files = Directory.GetFiles(folder, "*" + Template.FileExtension, SearchOption.AllDirectories);
        // GetFiles promises no order; sorting by ordinal path keeps dumps comparable between runs.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // A file that cannot be read or parsed is logged and skipped, and the remaining ones
            // are still collected.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var name = Path.GetFileName(file)[..^Template.FileExtension.Length];
                // The root is cloned because its document is disposed at the end of the block, and
                // a JsonElement cannot be read after that.
                result.Add((name, doc.RootElement.Clone()));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                LogError("cannot read template ", file, ": ", e.Message);
            }
        }

        return result;
    }

    /// <summary>The sprite names of the Image components of a template node and its children, depth first.</summary>
    internal static IEnumerable<string> SpriteNamesOf(JsonElement node, bool includeInactive)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            yield break;
        }

        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                // Matches a component whose type is "Image" and whose fields.Sprite.sprite is a
                // non-empty string. The kind is tested at each level because TryGetProperty throws
                // on an element that is not an object; a mismatch skips the component.
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    && type.GetString() == "Image" && c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                    && fields.TryGetProperty("Sprite", out var sprite) && sprite.ValueKind == JsonValueKind.Object
                    && sprite.TryGetProperty("sprite", out var spriteName) && spriteName.ValueKind == JsonValueKind.String
                    && spriteName.GetString() is { Length: > 0 } s)
                {
                    yield return s;
                }
            }
        }

        if (!node.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        foreach (var child in children.EnumerateArray())
        {
            // A child is inactive only when its "active" is the literal false; a missing or other
            // value counts as active. The flag of the root node itself is not looked at.
            var active = child.ValueKind != JsonValueKind.Object || !child.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            if (!active && !includeInactive)
            {
                // Skipping the child drops its whole subtree, including descendants that are
                // marked active themselves.
                continue;
            }

            foreach (var s in SpriteNamesOf(child, includeInactive))
            {
                yield return s;
            }
        }
    }

    private bool WriteDump(string fileName, string text) => DebugFiles.Write(fileName, text, WatchLogPath);
}
