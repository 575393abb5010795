using System.Text;
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>The input tuning, the host bridge and the screen source are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineServicesCollection
{
    public const string Name = "engine services";
}

/// <summary>Runs the routines started through the entrance root.</summary>
public sealed class ServiceRoutineHost : Behaviour
{
}

/// <summary>
/// A headless engine over a temporary resource folder with an entrance root and a log capture. Resource
/// files are written on request; the loader cache starts and ends empty.
/// </summary>
public sealed class ServiceHost : IDisposable
{
    public ServiceHost()
    {
        AbstractResourceLoader.ResetAll();
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-services-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.UnderRoot(Root);
        Host = new HeadlessHost(1f / 60f, Paths);
        Logs = new LogCapture();
        EntranceRoot = new GameObject("entrance").AddComponent<ServiceRoutineHost>();
        ContextEntranceUtils.EntranceRoot = EntranceRoot;
    }

    public string Root { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public ServiceRoutineHost EntranceRoot { get; }

    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => Logs.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public bool Logged(string text) => Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Paths.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A mono 16-bit PCM wave file of silence.</summary>
    public static byte[] Wave(float seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A table store holding one packed table, not made current.</summary>
    public static DataManager Tables(string name, params string[][] rows)
    {
        var store = new DataManager();
        var bytes = PackedFileWriter.WriteTables([new PackedTable(name, rows[0].Length, rows)], "Test.bytes");
        Assert.True(TableLoader.LoadTables(new TableUnPacker(new MemoryStream(bytes), "Test.bytes"), store));
        return store;
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        ProcessState.EndServices();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
