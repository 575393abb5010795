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

        files.Add(PackNames.ConfigFile, PackConfig(configDir, PackNames.ConfigFile));
        return files;
    }

    /// <summary>
    /// The boot shell's own files from one folder: its table sources (first line "#table<TAB>name<TAB>shell")
    /// into the shell table file, its configuration sources into the shell configuration file.
    /// </summary>
    public static Dictionary<string, byte[]> BuildShell(string shellDir)
    {
        var tables = new List<PackedTable>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in SourceFiles(shellDir, TableSourceExtension))
        {
            var source = TableSource.Parse(path, ReadText(path));
            if (source.Pack != PackNames.Shell)
            {
                throw new PackException($"a shell table goes to the pack \"{PackNames.Shell}\", not \"{source.Pack}\"", path, 1);
            }

            if (!seen.Add(source.Name))
            {
                throw new PackException($"table {source.Name} is defined twice", path, 1);
            }

            tables.Add(source.ToPacked());
        }

        return new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [PackNames.ShellTableFile] = PackedFileWriter.WriteTables(tables, PackNames.ShellTableFile),
            [PackNames.ShellConfigFile] = PackConfig(shellDir, PackNames.ShellConfigFile),
        };
    }

    private static byte[] PackConfig(string configDir, string fileName)
    {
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

        return PackedFileWriter.WriteConfig(entries, fileName);
    }

    /// <summary>Builds every file and writes it into outDir; a file is replaced only once it is complete.</summary>
    public static IReadOnlyList<string> Pack(string tablesDir, string configDir, string outDir) => Write(Build(tablesDir, configDir), outDir);

    /// <summary>Builds the shell's files and writes them into outDir.</summary>
    public static IReadOnlyList<string> PackShell(string shellDir, string outDir) => Write(BuildShell(shellDir), outDir);

    private static IReadOnlyList<string> Write(Dictionary<string, byte[]> files, string outDir)
    {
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
