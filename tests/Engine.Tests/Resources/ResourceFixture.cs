/*
 * Gives resource tests a private, writable copy of the fixture resources with a headless engine
 * running on it, and helpers to locate the repository and capture log lines. The fixture finds its
 * source folder through RepoFiles, copies it below a unique temporary root and only then creates
 * the host and its store. Tests may change the copy through the write helpers without touching the
 * repository. Both disposable classes must be disposed, one to remove its folder and the other to
 * leave the static log event.
 */
using System.Runtime.CompilerServices;
using Tarnwick.Engine.Hosting;

namespace Tarnwick.Engine.Tests.Resources;

/// <summary>
/// A headless host whose resource folder is a temporary copy of the fixture resources
/// (tests/Engine.Tests/Fixtures/Resources-and-templates/Resources); deleted on dispose.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public ResourceFixture(float frameSeconds = 0.25f)
    {
        // The GUID keeps fixtures that run in parallel out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-res-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.UnderRoot(Root);
        CopyFolder(Path.Combine(RepoFiles.Fixtures, "Resources"), Paths.ResourcesPath);
        Host = new HeadlessHost(frameSeconds, Paths);
        Store = ResourceStore.For(Host.Engine);
    }

    public string Root { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public ResourceStore Store { get; }

    public void WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Paths.ResourcesPath, relativePath);
        // Lets a test write into a subfolder that doesn't exist yet; an existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Paths.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when it is deleted.
        Host.Dispose();
        try
        {
            // Cleanup is best effort: an IOException, such as a file still in use, leaves the
            // folder behind instead of failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders are created before the files because File.Copy doesn't create them; empty ones
        // are kept this way too.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}

/// <summary>Finds the repository (the folder holding Tarnwick.slnx) above the test assembly or this source file.</summary>
internal static class RepoFiles
{
    private static string? root;

    /// <summary>The repository root, or null when it cannot be found.</summary>
    public static string? Root => root ??= Find();

    public static string Fixtures => Path.Combine(Root ?? throw new DirectoryNotFoundException("Tarnwick.slnx not found"),
        "tests", "Engine.Tests", "Fixtures", "Resources-and-templates");

    /// <summary>
    /// The compiler fills in this source file's path at the call in Root, which gives a second
    /// starting point when the test assembly runs from outside the repository.
    /// </summary>
    private static string? Find([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            // Climbs one parent at a time until the marker file turns up; Parent is null at the
            // drive root, which ends the loop. An empty start is skipped.
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        return null;
    }
}

/// <summary>Collects log lines of one level while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogType[] levels;

    public LogCapture(params LogType[] levels)
    {
        // Without arguments it captures errors and warnings; exceptions have to be asked for. Set
        // before subscribing, since the handler reads it.
        this.levels = levels.Length == 0 ? new[] { LogType.Error, LogType.Warning } : levels;
        EngineLog.MessageReceived += OnMessage;
    }

    public List<string> Lines { get; } = new();

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Array.IndexOf(levels, type) >= 0)
        {
            // Messages can arrive from several threads, and List is not made for concurrent adds.
            lock (Lines)
            {
                Lines.Add(message);
            }
        }
    }
}
