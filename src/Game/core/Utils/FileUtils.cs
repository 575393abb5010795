using System.Security.Cryptography;
using System.Text;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// Whole-file operations used instead of the platform's file calls. A missing source is tolerated: reads give an
/// empty or null result and the other operations do nothing; a move that moves nothing says so (error line, false). Nothing is caught: a failure of the platform
/// (permission, full disk, invalid path) reaches the caller. Reads open only a regular file (links followed) of at
/// most <see cref="MaxReadBytes"/>, without waiting on the open: a FIFO, device, folder or oversized file is refused
/// with an error line and read as missing.
/// </summary>
public static class FileUtils
{
    public const long ChunkSize = 10240000;
    public const string ABFileExtension = "ab";
    public const string BytesFileExtension = "bytes";
    public const string FBXFileExtension = "fbx";
    public const string MP3FileExtension = "mp3";
    public const string PatchFileExtension = "patch";
    public const string PngFileExtension = "png";
    public const string LightmapFileExtension = "exr";
    public const string ManagedLibraryFileExtension = "dll";
    public const string UnmanagedLibraryExtensionName = ".so";
    public const string JsonFileExtension = "json";
    public const string TexturePackerSheetFileExtension = "tpsheet";
    public const string VideoFileExtension = "mp4";
    public const string TTFFontFileExtension = "ttf";
    public const string MetaFileExtension = "meta";
    public const string AnimationFileExtension = "anim";
    public const string MatFileExtension = "mat";
    public const string TemplateFileExtension = "template";
    public const string ShaderFileExtension = "shader";
    public const string EngineFileExtension = "scene";
    public const string AssetFileExtension = "asset";
    public const string ShaderVariantsExtension = "shadervariants";
    public const string CustomFontFileExtension = "fontsettings";
    public const string AnimationControllerFileExtension = "controller";

    /// <summary>The longest file the reads take.</summary>
    public const long MaxReadBytes = 256L << 20;

    public static readonly List<string> PicFileExtensions = ["jpg", "png", "tga"];
    public static readonly List<string> TextFileExtensions = ["bytes", "conf", "tab", "txt", "dll"];

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole text (UTF-8 unless a byte-order mark says otherwise); the empty text for a missing file.</summary>
    public static string ReadAllText(string path) => ReadAllBytes(path) is { } bytes ? TextReaderOf(bytes).ReadToEnd() : "";

    /// <summary>The lines, split at "\n", "\r\n" or "\r", without their ends; null for a missing file.</summary>
    public static string[]? ReadAllLines(string path)
    {
        if (ReadAllBytes(path) is not { } bytes)
        {
            return null;
        }

        var lines = new List<string>();
        using var reader = TextReaderOf(bytes);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines.ToArray();
    }

    public static byte[]? ReadAllBytes(string path)
    {
        switch (SaveFiles.TryReadAll(path, MaxReadBytes, out var bytes, out var reason, followLinks: true))
        {
            case SaveReadStatus.Missing:
                return null;
            case SaveReadStatus.Read:
                return bytes;
            case SaveReadStatus.Refused:
                LogManager.LogError("not read: ", path, " is ", reason);
                return null;
            default:
                throw new IOException("cannot read " + path + ": " + reason);
        }
    }

    private static StreamReader TextReaderOf(byte[] bytes) => new(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, making the file's folder first.</summary>
    public static void WriteAllText(string path, string text)
    {
        CreateFolderOf(path);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    /// <summary>Writes every line followed by "\n", the last one too.</summary>
    public static void WriteAllLines(string path, IReadOnlyList<string?> lines)
    {
        var text = lines.Count == 0 ? "" : StringUtils.LinkTextWithEndString("\n", lines);
        CreateFolderOf(path);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        CreateFolderOf(path);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Copies over an existing target, making its folder; nothing for a missing source.</summary>
    public static void FileCopy(string source, string target)
    {
        if (!File.Exists(source))
        {
            return;
        }

        CreateFolderOf(target);
        FileDelete(target);
        File.Copy(source, target);
    }

    public static void FileDelete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Moves the file onto the target, making the target's folder; an existing target is replaced in the same step,
    /// so it is never gone while the source is still in place. Nothing moves when the source is missing or the
    /// target names no folder (a bare file name): that is reported with an error line and false.
    /// </summary>
    public static bool FileMove(string source, string target)
    {
        if (!File.Exists(source))
        {
            LogManager.LogError("FileMove: no file at ", source, " to move to ", target);
            return false;
        }

        var folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder))
        {
            LogManager.LogError("FileMove: the target ", target, " names no folder; ", source, " stays");
            return false;
        }

        PathUtils.DirectoryCreate(folder, true);
        File.Move(source, target, overwrite: true);
        return true;
    }

    /// <summary>
    /// Renames the file inside its own folder. The new name must be a plain file name: one that names another
    /// folder ("a/b", "..") is refused with an error line, so a rename never moves a file elsewhere.
    /// </summary>
    public static void FileRename(string path, string newFileName)
    {
        if (!File.Exists(path))
        {
            return;
        }

        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(name) || string.Equals(name, newFileName, StringComparison.Ordinal))
        {
            return;
        }

        if (string.IsNullOrEmpty(newFileName) || newFileName is "." or ".." ||
            newFileName.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            LogManager.LogError("FileRename refused the file name [", newFileName, "] for ", path);
            return;
        }

        var folder = Path.GetDirectoryName(path);
        FileMove(path, string.IsNullOrEmpty(folder) ? newFileName : PathUtils.CombinePath(folder, newFileName));
    }

    /// <summary>Replaces every occurrence of oldContent (ordinal); an empty oldContent or an empty file leaves it alone.</summary>
    public static void FileReplaceContent(string path, string oldContent, string newContent)
    {
        if (!File.Exists(path) || string.IsNullOrEmpty(oldContent))
        {
            return;
        }

        var text = ReadAllText(path);
        if (text.Length == 0)
        {
            return;
        }

        WriteAllText(path, text.Replace(oldContent, newContent, StringComparison.Ordinal));
    }

    /// <summary>Deletes the file and its "meta" side file, then its folder when nothing is left in it.</summary>
    public static void DeleteEngineFile(string path)
    {
        FileDelete(path);
        FileDelete(Path.ChangeExtension(path, MetaFileExtension));
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder) && PathUtils.IsEmptyDirectory(folder))
        {
            PathUtils.DeleteEngineDirectory(folder);
        }
    }

    /// <summary>The MD5 digest of the file's bytes as 32 lower-case hex digits.</summary>
    public static string GetFileMD5(string path)
    {
        using var stream = File.OpenRead(path);
        return StringUtils.GetMD5FromHash(MD5.HashData(stream));
    }

    /// <summary>A path below the temporary cache folder naming a file that does not exist yet.</summary>
    public static string GetTempFileName()
    {
        var cache = PathUtils.TemporaryCachePath;
        string candidate;
        do
        {
            candidate = PathUtils.CombinePath(cache, "tmp" + Path.GetRandomFileName());
        }
        while (File.Exists(candidate));

        return candidate;
    }

    internal static void InternalCopyTo(Stream source, Stream destination, long bufferSize)
    {
        if (bufferSize <= 0 || bufferSize > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(bufferSize), bufferSize, "buffer size must lie between 1 and 2147483647");
        }

        var buffer = new byte[bufferSize];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            destination.Write(buffer, 0, read);
        }
    }

    private static void CreateFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            PathUtils.DirectoryCreate(folder, true);
        }
    }
}
