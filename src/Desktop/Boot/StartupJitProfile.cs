using System.Globalization;
using System.Runtime;
using System.Security.Cryptography;

namespace Tarnwick.Desktop.Boot;

/// <summary>
/// Compiles on background threads, from the start of the program, the methods the last finished start compiled
/// (the runtime's multicore JIT profile), so the main thread finds most of its code ready once the window is up.
/// Each process records into a file of its own ("NAME.PID.jitprofile") seeded with the newest profile a finished
/// start left ("NAME.jitprofile"); the next start promotes the newest file of a process no longer running to that
/// name with one rename, so two games started at once never read or write each other's file half-written.
/// A profile is used only with the checksum this program wrote beside it once the runtime had finished writing it
/// ("NAME.jitprofile.sum"): the runtime ends the process on some damaged profiles instead of ignoring them, and a
/// start that died before sealing its file leaves nothing the next start would read.
/// Only the start is recorded: after <see cref="RecordedSpan"/> the profile is written and recording ends (as the
/// runtime does by itself on Windows), so a long session neither grows the profile nor has the next start compile
/// all of it, and a game that is killed later still leaves its profile.
/// </summary>
public static class StartupJitProfile
{
    public const string Extension = ".jitprofile";

    /// <summary>Ending of the checksum file beside a finished profile.</summary>
    public const string SumExtension = ".sum";

    private static string? _recording;
    private static int _finished;

    /// <summary>How long from the program's start its compilations are recorded.</summary>
    public static readonly TimeSpan RecordedSpan = TimeSpan.FromSeconds(12);

    /// <summary>
    /// Starts playing and recording the profile called <paramref name="name"/> in <paramref name="folder"/>;
    /// the path this process records into, or null when the folder cannot be used (the start is as without).
    /// </summary>
    public static string? Start(string folder, string name)
    {
        try
        {
            var own = Prepare(folder, name, Environment.ProcessId, IsRunning);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(own));
            _recording = own;
            _ = Task.Delay(RecordedSpan).ContinueWith(static _ => Finish(), TaskScheduler.Default);
            return own;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Ends the recording (after <see cref="RecordedSpan"/>, or at quit if that comes first) and seals the profile
    /// the runtime wrote with its checksum, so the next start may use it. Only the first call does anything.
    /// </summary>
    public static void Finish()
    {
        if (_recording is not { } own || Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        try
        {
            ProfileOptimization.StartProfile(null);
            if (File.Exists(own))
            {
                Seal(own);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unsealed, the file is dropped by the next start.
        }
    }

    /// <summary>Writes the checksum of the profile at <paramref name="path"/> beside it.</summary>
    public static void Seal(string path)
    {
        var temporary = path + SumExtension + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(temporary, Sum(path));
        File.Move(temporary, path + SumExtension, overwrite: true);
    }

    /// <summary>Whether the profile at <paramref name="path"/> has its checksum beside it and still matches it.</summary>
    public static bool IsSealed(string path)
    {
        try
        {
            var sum = path + SumExtension;
            return File.Exists(path) && File.Exists(sum) && File.ReadAllText(sum) == Sum(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Sum(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    private static void Delete(string path)
    {
        File.Delete(path);
        File.Delete(path + SumExtension);
    }

    /// <summary>
    /// Makes the folder ready for process <paramref name="processId"/>: the newest profile of a finished process
    /// becomes the shared one, the others of finished processes are removed, and this process's own file starts as
    /// a copy of the shared profile (or is absent without one). Returns the path of this process's own file.
    /// </summary>
    public static string Prepare(string folder, string name, int processId, Func<int, bool> isRunning)
    {
        Directory.CreateDirectory(folder);
        var shared = Path.Combine(folder, name + Extension);
        var own = Path.Combine(folder, OwnName(name, processId));
        PromoteFinished(folder, name, shared, processId, isRunning);
        Delete(own);
        if (IsSealed(shared))
        {
            File.Copy(shared, own, overwrite: true);
        }
        else
        {
            Delete(shared);
        }

        return own;
    }

    /// <summary>The file process <paramref name="processId"/> records into.</summary>
    public static string OwnName(string name, int processId) =>
        name + "." + processId.ToString(CultureInfo.InvariantCulture) + Extension;

    private static void PromoteFinished(string folder, string name, string shared, int processId, Func<int, bool> isRunning)
    {
        var finished = new List<FileInfo>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles(name + ".*" + Extension))
        {
            var middle = file.Name.AsSpan(name.Length + 1, file.Name.Length - name.Length - 1 - Extension.Length);
            if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) &&
                (pid == processId || !isRunning(pid)))
            {
                finished.Add(file);
            }
        }

        // Newest first; another game starting at the same moment may take or remove any of them first.
        finished.Sort(static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        var promoted = false;
        foreach (var file in finished)
        {
            try
            {
                if (!promoted && file.Length > 0 && IsSealed(file.FullName))
                {
                    File.Move(file.FullName + SumExtension, shared + SumExtension, overwrite: true);
                    File.Move(file.FullName, shared, overwrite: true);
                    promoted = true;
                }
                else
                {
                    Delete(file.FullName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already, or held: the next start sees it again.
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + processId.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
