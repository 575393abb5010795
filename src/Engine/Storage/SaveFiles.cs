using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Engine.Storage;

/// <summary>What stands at a path, the last link not followed.</summary>
public enum SaveEntryKind
{
    Missing,
    Regular,
    Directory,
    Link,

    /// <summary>A FIFO, a device or a socket.</summary>
    Special,
}

/// <summary>How reading a saved file ended.</summary>
public enum SaveReadStatus
{
    Missing,
    Read,

    /// <summary>Something other than a regular file stands there, or the file is longer than the cap; see the reason.</summary>
    Refused,

    /// <summary>The system refused the read (permission, I/O error); see the reason.</summary>
    Failed,
}

/// <summary>
/// Reads the files of the save folder so that no entry can hang or flood the game: only a regular file that is
/// not a link is opened, the open never waits (a FIFO cannot block it), and the length is checked against a cap
/// before anything is allocated. Also syncs a folder after a rename in it.
/// </summary>
public static class SaveFiles
{
    /// <summary>
    /// What stands at <paramref name="path"/>; a link is reported as a link, wherever it points, unless
    /// <paramref name="followLinks"/> asks for what it leads to (missing for a dangling link).
    /// </summary>
    public static SaveEntryKind KindOf(string path, bool followLinks = false)
    {
        if (UnixFiles.TryKindOf(path, followLinks, out var kind))
        {
            return kind;
        }

        // Where the system's own status call is not at hand, .NET's view: links and folders, the rest a file.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null)
        {
            return SaveEntryKind.Link;
        }

        if (Directory.Exists(path))
        {
            return SaveEntryKind.Directory;
        }

        return info.Exists ? SaveEntryKind.Regular : SaveEntryKind.Missing;
    }

    /// <summary>
    /// Opens a regular file for reading without waiting; its length is at most <paramref name="maxBytes"/>. A link is
    /// refused unless <paramref name="followLinks"/>, and then only one that leads to a regular file is opened.
    /// Null with the reason otherwise (<paramref name="status"/> tells missing, refused and failed apart).
    /// </summary>
    public static SafeFileHandle? OpenRegular(string path, long maxBytes, out long length, out SaveReadStatus status, out string reason, bool followLinks = false)
    {
        length = 0;
        reason = "";
        var kind = KindOf(path, followLinks);
        if (kind != SaveEntryKind.Regular)
        {
            status = kind == SaveEntryKind.Missing ? SaveReadStatus.Missing : SaveReadStatus.Refused;
            reason = Describe(kind);
            return null;
        }

        SafeFileHandle handle;
        try
        {
            handle = UnixFiles.IsAvailable
                ? UnixFiles.OpenNonBlocking(path, followLinks)
                : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status = e is FileNotFoundException or DirectoryNotFoundException ? SaveReadStatus.Missing : SaveReadStatus.Failed;
            reason = e.Message;
            return null;
        }

        // The entry may have been swapped between the look and the open: the opened file decides.
        var opened = UnixFiles.IsAvailable ? UnixFiles.KindOf(handle) : SaveEntryKind.Regular;
        if (opened != SaveEntryKind.Regular)
        {
            handle.Dispose();
            status = SaveReadStatus.Refused;
            reason = Describe(opened);
            return null;
        }

        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (IOException e)
        {
            handle.Dispose();
            status = SaveReadStatus.Failed;
            reason = e.Message;
            return null;
        }

        if (length > maxBytes)
        {
            handle.Dispose();
            status = SaveReadStatus.Refused;
            reason = $"{length} bytes, more than the {maxBytes} a file of its kind may hold";
            return null;
        }

        status = SaveReadStatus.Read;
        return handle;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes (see <see cref="OpenRegular"/>).</summary>
    public static SaveReadStatus TryReadAll(string path, long maxBytes, out byte[] bytes, out string reason, bool followLinks = false)
    {
        bytes = [];
        using var handle = OpenRegular(path, maxBytes, out var length, out var status, out reason, followLinks);
        if (handle == null)
        {
            return status;
        }

        try
        {
            var read = ReadOpened(handle, length);
            if (read == null)
            {
                reason = "the file grew while it was read";
                return SaveReadStatus.Refused;
            }

            bytes = read;
            return SaveReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return SaveReadStatus.Failed;
        }
    }

    /// <summary>
    /// The content of a file opened by <see cref="OpenRegular"/> with the length it gave; null when the file has
    /// grown past it (one byte more is tried, so a growing file is refused, never read without end).
    /// </summary>
    public static byte[]? ReadOpened(SafeFileHandle handle, long length)
    {
        var buffer = new byte[length + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total > length ? null : buffer[..total];
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="path"/> (file, folder, link itself, FIFO) to <paramref name="newPath"/>,
    /// replacing a file there. Throws <see cref="IOException"/> when the system refuses.
    /// </summary>
    public static void MoveEntry(string path, string newPath)
    {
        if (UnixFiles.IsAvailable)
        {
            UnixFiles.Rename(path, newPath);
        }
        else if (KindOf(path) == SaveEntryKind.Directory)
        {
            Directory.Move(path, newPath);
        }
        else
        {
            File.Move(path, newPath, overwrite: true);
        }
    }

    /// <summary>Syncs the folder's entries to the disk, so that a rename in it outlasts a power cut. Best effort.</summary>
    public static void SyncFolder(string folder)
    {
        if (UnixFiles.IsAvailable && !UnixFiles.SyncFolder(folder, out var error))
        {
            EngineLog.LogWarning("cannot sync the folder " + folder + ": " + error);
        }
    }

    /// <summary>Words for a log line about what stands where a file was expected.</summary>
    public static string Describe(SaveEntryKind kind) => kind switch
    {
        SaveEntryKind.Missing => "missing",
        SaveEntryKind.Directory => "a folder, not a file",
        SaveEntryKind.Link => "a link, which is not followed",
        SaveEntryKind.Special => "a FIFO, device or socket, not a file",
        _ => "a regular file",
    };
}

/// <summary>The few POSIX calls .NET leaves out: status without following a link, an open that cannot wait, a folder sync.</summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ENXIO = 6;
    private const int EPERM = 1;
    private const int EACCES = 13;
    private const int ELOOP = 40;
    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int ODirectoryX64 = 0x10000;
    private const int ONoFollowX64 = 0x20000;
    private const int ODirectoryArm = 0x4000;
    private const int ONoFollowArm = 0x8000;

    private static readonly bool s_Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>Linux with a C library that has statx (glibc 2.28 and later, musl 1.2.5 and later).</summary>
    public static bool IsAvailable => s_Available;

    // Arm and POWER number two of the open flags differently from x86 and the generic table (RISC-V and others).
    private static bool UsesArmFlags => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le;

    private static int ONoFollow => UsesArmFlags ? ONoFollowArm : ONoFollowX64;

    private static int ODirectory => UsesArmFlags ? ODirectoryArm : ODirectoryX64;

    public static bool TryKindOf(string path, bool followLinks, out SaveEntryKind kind)
    {
        kind = SaveEntryKind.Missing;
        if (!s_Available)
        {
            return false;
        }

        var buffer = new byte[StatxBufferSize];
        if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                return true;
            }

            return false;
        }

        kind = KindOfMode(buffer);
        return true;
    }

    public static SaveEntryKind KindOf(SafeFileHandle handle)
    {
        var buffer = new byte[StatxBufferSize];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            return Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) == 0 ? KindOfMode(buffer) : SaveEntryKind.Special;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Opens for reading, never waiting for a FIFO's writer; through a link at the last step only when asked.</summary>
    public static SafeFileHandle OpenNonBlocking(string path, bool followLinks)
    {
        var fd = Open(path, ORdOnly | ONonBlock | OCloExec | (followLinks ? 0 : ONoFollow));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var text = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT => new FileNotFoundException(text, path),
                ELOOP or ENXIO => new IOException(path + " is not a regular file: " + text),
                EACCES or EPERM => new UnauthorizedAccessException(path + ": " + text),
                _ => new IOException(path + ": " + text),
            };
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    public static void Rename(string path, string newPath)
    {
        if (RenameEntry(path, newPath) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException("cannot rename " + path + ": " + Marshal.GetPInvokeErrorMessage(errno));
        }
    }

    public static bool SyncFolder(string folder, out string error)
    {
        error = "";
        var fd = Open(folder, ORdOnly | OCloExec | ODirectory);
        if (fd < 0)
        {
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return false;
            }

            return true;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static SaveEntryKind KindOfMode(byte[] statx)
    {
        var mode = BitConverter.ToUInt16(statx, StatxModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => SaveEntryKind.Regular,
            0x4000 => SaveEntryKind.Directory,
            0xA000 => SaveEntryKind.Link,
            _ => SaveEntryKind.Special,
        };
    }

    private static bool Probe()
    {
        try
        {
            return Statx(AtFdCwd, "/", 0, StatxType, new byte[StatxBufferSize]) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int RenameEntry([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
