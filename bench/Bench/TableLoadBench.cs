using System.Diagnostics;
using System.Globalization;
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// Time to load the packed tables: unpack each table file and load it into a fresh table store, then read every
/// cell of every table once as text (what row classes do column by column). Run on the packed files of the build
/// (Resources/Bytes beside the bench, or the folder given as first argument) and on a generated file of full-game
/// size, each against a bare baseline over the same bytes (decode every string, read every cell index once).
/// Arguments: [folder] [--iterations N].
/// </summary>
public static class TableLoadBench
{
    private static readonly string[] TableFiles = ["PublicTableData.bytes", "ClientTableData.bytes", "LanguageTableData.bytes"];

    /// <summary>The packed configuration file the start-up reads beside the tables.</summary>
    private const string ConfigFile = "AllConfigData.bytes";

    public static int Run(string[] args)
    {
        var iterations = 50;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--iterations" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                iterations = n;
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                folder = args[i];
            }
        }

        EngineLog.EchoToConsole = false;
        folder ??= Path.Combine(AppContext.BaseDirectory, "Resources", "Bytes");
        var packed = TableFiles.Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(File.ReadAllBytes).ToList();
        var configPath = Path.Combine(folder, ConfigFile);
        var config = File.Exists(configPath) ? File.ReadAllBytes(configPath) : null;
        if (packed.Count == 0 || config == null)
        {
            Console.WriteLine($"table-load: packed table or configuration files missing in {folder}; timing the generated file only");
        }
        else
        {
            Measure("packed tables and configuration", packed, config, iterations);
        }

        Measure("generated", [Generate(tables: 29, rows: 1500, columns: 12, distinctTexts: 30000)], null, iterations);
        return 0;
    }

    private static void Measure(string label, List<byte[]> files, byte[]? config, int iterations)
    {
        // Warm up so JIT time is not counted.
        var cells = 0L;
        Ratios.WarmUp(() => cells = Load(files, config), minCalls: 5);
        Ratios.WarmUp(() => Baseline(files, config), minCalls: 5);

        var ratios = new Ratios();
        var perRepeat = Math.Max(1, iterations / 10);
        for (var i = 0; i < iterations; i++)
        {
            // Alternate which side goes first.
            var loadFirst = i % 2 == 0;
            if (!loadFirst)
            {
                ratios.AddBare(TimeBaseline(files, config));
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            Load(files, config);
            ratios.AddEngine(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
            if (loadFirst)
            {
                ratios.AddBare(TimeBaseline(files, config));
            }

            if ((i + 1) % perRepeat == 0)
            {
                ratios.EndRepeat();
            }
        }

        var bytes = files.Sum(f => f.Length) + (config?.Length ?? 0);
        Console.WriteLine(ratios.Report($"table-load {label}: files={files.Count + (config != null ? 1 : 0)} bytes={bytes} cells={cells}",
            "load", "bare decode", double.PositiveInfinity, "ms"));
    }

    private static double TimeBaseline(List<byte[]> files, byte[]? config)
    {
        var watch = Stopwatch.StartNew();
        Baseline(files, config);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>One start-up's table work: every file into one store, then every cell read once.</summary>
    private static long Load(List<byte[]> files, byte[]? config)
    {
        var store = new DataManager();
        long cells = 0;
        if (config != null)
        {
            var missing = Path.Combine(Path.GetTempPath(), "tarnwick-bench-none");
            new ConfigManager().ReInit(new ConfigManager.Sources
            {
                UpdateConfigPath = "", PackagedConfigPath = ConfigFile, ReadPackaged = _ => config,
                AppInfoFilePath = missing, ServerListFilePath = missing,
            });
        }

        foreach (var bytes in files)
        {
            var reader = new TableUnPacker(new MemoryStream(bytes, writable: false), "bench");
            store.IsRegisterComplete = false;
            TableLoader.LoadTables(reader, store);
            for (var t = 0; t < reader.TableNames.Count; t++)
            {
                var rows = reader.TableContents[t];
                var serializer = new TableSerializer(reader.TableNames[t], rows, reader.StringCache);
                var text = "";
                for (var line = 0; line < serializer.RowCount; line++)
                {
                    serializer.CheckRow(line);
                    for (var c = 0; c < serializer.ColumnCount; c++)
                    {
                        serializer.Parse(line, ref text);
                        cells++;
                    }
                }
            }
        }

        return cells;
    }

    /// <summary>The floor: decode the file's bytes as text and touch every byte once as 16-bit numbers.</summary>
    private static long Baseline(List<byte[]> files, byte[]? config)
    {
        long sum = 0;
        foreach (var bytes in config == null ? files : files.Append(config))
        {
            sum += Encoding.UTF8.GetString(bytes).Length;
            for (var i = 0; i + 1 < bytes.Length; i += 2)
            {
                sum += bytes[i] | (bytes[i + 1] << 8);
            }
        }

        return sum;
    }

    /// <summary>A packed table file of the given size, laid out as the game's files are.</summary>
    private static byte[] Generate(int tables, int rows, int columns, int distinctTexts)
    {
        var texts = new List<string> { "" };
        for (var i = 1; i < distinctTexts; i++)
        {
            texts.Add(i % 3 == 0 ? "文本 " + i : i % 3 == 1 ? i.ToString(CultureInfo.InvariantCulture) : "sprite_name_" + i);
        }

        // Names no row class claims: the generated tables are unpacked and read cell by cell, not stored.
        var names = Enumerable.Range(0, tables).Select(t => "bench_" + t).ToList();
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(texts.Concat(names).Max(t => Encoding.UTF8.GetByteCount(t)));
            w.Write((ushort)tables);
            w.Write((ushort)texts.Count);
            foreach (var text in texts)
            {
                WriteString(w, text);
            }

            var random = new Random(7);
            for (var t = 0; t < tables; t++)
            {
                WriteString(w, names[t]);
                w.Write((ushort)rows);
                w.Write((ushort)columns);
                for (var r = 0; r < rows; r++)
                {
                    for (var c = 0; c < columns; c++)
                    {
                        w.Write((ushort)random.Next(texts.Count));
                    }
                }
            }
        }

        return buffer.ToArray();
    }

    private static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }
}
