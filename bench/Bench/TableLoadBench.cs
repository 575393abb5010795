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
        if (packed.Count == 0)
        {
            Console.WriteLine($"table-load: no packed table files in {folder}; timing the generated file only");
        }
        else
        {
            Measure("packed", packed, iterations);
        }

        Measure("generated", [Generate(tables: 29, rows: 1500, columns: 12, distinctTexts: 30000)], iterations);
        return 0;
    }

    private static void Measure(string label, List<byte[]> files, int iterations)
    {
        // Warm up once so JIT time is not counted.
        var cells = Load(files);
        Baseline(files);

        var load = new List<double>(iterations);
        var bare = new List<double>(iterations);
        var allocated = 0L;
        for (var i = 0; i < iterations; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            Load(files);
            load.Add(watch.Elapsed.TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            watch.Restart();
            Baseline(files);
            bare.Add(watch.Elapsed.TotalMilliseconds);
        }

        var p50 = Percentile(load, 0.5);
        var baseP50 = Percentile(bare, 0.5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"table-load {label}: files={files.Count} bytes={files.Sum(f => f.Length)} cells={cells} iterations={iterations} " +
            $"p50={p50:F3}ms p99={Percentile(load, 0.99):F3}ms alloc={allocated / iterations / 1024.0:F0}KB " +
            $"baseline-p50={baseP50:F3}ms ratio={(baseP50 > 0 ? p50 / baseP50 : 0):F2}x"));
    }

    /// <summary>One start-up's table work: every file into one store, then every cell read once.</summary>
    private static long Load(List<byte[]> files)
    {
        var store = new DataManager();
        long cells = 0;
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
    private static long Baseline(List<byte[]> files)
    {
        long sum = 0;
        foreach (var bytes in files)
        {
            sum += Encoding.UTF8.GetString(bytes).Length;
            for (var i = 0; i + 1 < bytes.Length; i += 2)
            {
                sum += bytes[i] | (bytes[i + 1] << 8);
            }
        }

        return sum;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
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
