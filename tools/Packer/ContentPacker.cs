using System.Text;
using System.Text.Json;

namespace Tarnwick.Packer;

/// <summary>Turns the table and configuration sources into the packed files, by file name.</summary>
public static class ContentPacker
{
    public const string TableSourceExtension = ".tsv";
    public const string ConfigSourceExtension = ".json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads every source and packs it; nothing is written. Sources are taken in ordinal file-name order.</summary>
    public static Dictionary<string, byte[]> Build(string tablesDir, string configDir)
    {
        var sources = new List<TableSource>();
        foreach (var path in SourceFiles(tablesDir, TableSourceExtension))
        {
            sources.Add(TableSource.Parse(path, ReadText(path)));
        }

        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            // The game keeps the first table of a name and passes over later ones without a word.
            if (seen.TryGetValue(source.Name, out var other))
            {
                throw new PackException($"table {source.Name} is also defined in {other}", source.Path, 1);
            }

            seen.Add(source.Name, source.Path);
        }

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (pack, fileName) in PackNames.TableFiles)
        {
            var tables = sources.Where(s => s.Pack == pack).Select(s => s.ToPacked()).ToList();
            if (tables.Count == 0)
            {
                throw new PackException($"no table source goes to {fileName} (first line \"#table<TAB>name<TAB>{pack}\"); the file needs at least one table", tablesDir);
            }

            files.Add(fileName, PackedFileWriter.WriteTables(tables, fileName));
        }

        var entries = new List<KeyValuePair<string, string>>();
        foreach (var path in SourceFiles(configDir, ConfigSourceExtension, SearchOption.AllDirectories))
        {
            // Entries in sub-folders are named by their path below the folder ("Configs/Scenes/Hall").
            var relative = Path.GetRelativePath(configDir, path).Replace(Path.DirectorySeparatorChar, '/');
            var name = relative[..^ConfigSourceExtension.Length];
            var json = ReadText(path);
            try
            {
                // The game drops tabs and comment lines before it parses a configuration text; check it the same way.
                using var _ = JsonDocument.Parse(json.Replace("\t", ""), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException e)
            {
                throw new PackException("not valid JSON: " + e.Message, path, (int)(e.LineNumber ?? -1) + 1);
            }

            entries.Add(new(name, json));
        }

        files.Add(PackNames.ConfigFile, PackedFileWriter.WriteConfig(entries, PackNames.ConfigFile));
        return files;
    }

    /// <summary>Builds every file and writes it into outDir; a file is replaced only once it is complete.</summary>
    public static IReadOnlyList<string> Pack(string tablesDir, string configDir, string outDir)
    {
        var files = Build(tablesDir, configDir);
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var target = Path.Combine(outDir, name);
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
            written.Add(target);
        }

        return written;
    }

    private static IEnumerable<string> SourceFiles(string dir, string extension, SearchOption search = SearchOption.TopDirectoryOnly)
    {
        if (!Directory.Exists(dir))
        {
            throw new PackException("source folder not found", dir);
        }

        return Directory.EnumerateFiles(dir, "*" + extension, search)
            .Where(p => p.EndsWith(extension, StringComparison.Ordinal))
            .OrderBy(p => Path.GetRelativePath(dir, p).Replace(Path.DirectorySeparatorChar, '/'), StringComparer.Ordinal);
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, StrictUtf8);
        }
        catch (DecoderFallbackException)
        {
            throw new PackException("not valid UTF-8 text", path);
        }
    }
}
