
namespace com.brenmoor.Common;

/// <summary>Folder operations; the file operations are in <see cref="FileUtils"/>.</summary>
public static partial class PathUtils
{
    // ---- folders -----------------------------------------------------------------------------------

    public static bool IsDirectory(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>True when the path is not a folder, or when no file lies anywhere below it.</summary>
    public static bool IsEmptyDirectory(string path)
    {
        if (!IsDirectory(path))
        {
            return true;
        }

        return !Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Any();
    }

    public static List<DirectoryInfo> GetChildDirectorys(string path) => [.. new DirectoryInfo(path).GetDirectories()];

    public static void DirectoryCreate(string path, bool recursive)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    public static void DirectoryCreate(DirectoryInfo folder, bool recursive) => DirectoryCreate(folder.FullName, recursive);

    /// <summary>
    /// Deletes the folder's files (read-only ones too) and the folder; with recursive, its sub-folders first.
    /// A linked sub-folder is removed as a link: what it points at is never touched.
    /// Without recursive, a folder that still holds sub-folders is not removed and the failure passes on.
    /// </summary>
    public static void DirectoryDelete(string path, bool recursive)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        if (recursive)
        {
            foreach (var sub in Directory.GetDirectories(path))
            {
                if (IsLink(sub))
                {
                    Directory.Delete(sub);
                }
                else
                {
                    DirectoryDelete(sub, true);
                }
            }
        }

        foreach (var file in Directory.GetFiles(path))
        {
            ClearReadOnly(file);
            File.Delete(file);
        }

        Directory.Delete(path, false);
    }

    /// <summary>Deletes the files directly in the folder that match the pattern; sub-folders stay.</summary>
    public static void DirectoryDeleteOnlyFiles(string path, string pattern)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(path, pattern))
        {
            ClearReadOnly(file);
            File.Delete(file);
        }
    }

    /// <summary>Copies every file below the source to the same place below the target, replacing existing files.</summary>
    public static void DirectoryCopy(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }

        DirectoryCreate(target, true);
        foreach (var file in GetFilesInDirectory(source, "*", true))
        {
            FileUtils.FileCopy(file, CombinePath(target, MakeRelativePath(source, file)));
        }
    }

    public static void DirectoryMove(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }

        DirectoryCopy(source, target);
        DirectoryDelete(source, true);
    }

    /// <summary>
    /// Full paths of the files matching the pattern ("*", "?") directly in the folder, then, with recursive,
    /// those of each sub-folder, depth first. Linked sub-folders are not entered, so a loop of links cannot
    /// make the walk endless.
    /// </summary>
    public static List<string> GetFilesInDirectory(string path, string pattern, bool recursive)
    {
        var files = new List<string>();
        if (!IsDirectory(path))
        {
            LogManager.LogError("GetFilesInDirectory path is not directory : ", path);
            return files;
        }

        CollectFiles(path, pattern, recursive, files);
        return files;
    }

    public static List<string> GetFilesInDirectory(DirectoryInfo folder, string pattern, bool recursive) =>
        GetFilesInDirectory(folder.FullName, pattern, recursive);

    public static List<string> GetFilesInDirectories(List<string>? paths, string pattern, bool recursive)
    {
        var files = new List<string>();
        if (paths == null || paths.Count == 0)
        {
            return files;
        }

        foreach (var path in paths)
        {
            if (!IsDirectory(path))
            {
                LogManager.LogError("GetFilesInDirectory path is not directory : ", path);
                return [];
            }
        }

        foreach (var path in paths)
        {
            CollectFiles(path, pattern, recursive, files);
        }

        return files;
    }

    public static List<string> GetFilesInDirectories(List<DirectoryInfo>? folders, string pattern, bool recursive)
    {
        var files = new List<string>();
        if (folders == null)
        {
            return files;
        }

        foreach (var folder in folders)
        {
            if (!IsDirectory(folder.FullName))
            {
                LogManager.LogError("GetFilesInDirectory path is not directory : ", folder.FullName);
                return files;
            }

            CollectFiles(folder.FullName, pattern, recursive, files);
        }

        return files;
    }

    /// <summary>The listings of every pattern in order, one after another (a file matching two patterns is listed twice).</summary>
    public static List<string> GetMultiFilesInDirectory(string path, List<string> patterns, bool recursive)
    {
        var files = new List<string>();
        if (!IsDirectory(path))
        {
            LogManager.LogError("GetMultiFilesInDirectory path is not directory : ", path);
            return files;
        }

        foreach (var pattern in patterns)
        {
            files.AddRange(GetFilesInDirectory(path, pattern, recursive));
        }

        return files;
    }

    public static List<string> GetMultiFilesInDirectory(DirectoryInfo folder, List<string> patterns, bool recursive) =>
        GetMultiFilesInDirectory(folder.FullName, patterns, recursive);

    /// <summary>Deletes the matching files of the folder and, with recursive, of its sub-folders; an empty pattern deletes nothing.</summary>
    public static void DeleteFilesInDirectory(string path, string pattern, bool recursive)
    {
        if (!IsDirectory(path))
        {
            LogManager.LogError("DeleteFilesInDirectory path is not directory : ", path);
            return;
        }

        if (string.IsNullOrWhiteSpace(pattern))
        {
            return;
        }

        DeleteMatching(path, pattern, recursive);
    }

    public static void DeleteFilesInDirectory(DirectoryInfo folder, string pattern, bool recursive) =>
        DeleteFilesInDirectory(folder.FullName, pattern, recursive);

    /// <summary>Deletes the folder tree and the folder's "meta" side file.</summary>
    public static void DeleteEngineDirectory(string path)
    {
        DirectoryDelete(path, true);
        FileUtils.FileDelete(Path.ChangeExtension(path.TrimEnd('/'), FileUtils.MetaFileExtension));
    }


    private static string FolderOf(string fullPath)
    {
        var trimmed = fullPath.Length > 1 ? fullPath.TrimEnd('/', '\\') : fullPath;
        return Directory.Exists(trimmed) ? trimmed : Path.GetDirectoryName(trimmed) ?? trimmed;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new DirectoryInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void ClearReadOnly(string file)
    {
        var attributes = File.GetAttributes(file);
        if ((attributes & FileAttributes.ReadOnly) != 0)
        {
            File.SetAttributes(file, attributes & ~FileAttributes.ReadOnly);
        }
    }

    private static void CollectFiles(string path, string pattern, bool recursive, List<string> files)
    {
        try
        {
            foreach (var file in Directory.GetFiles(path, pattern))
            {
                files.Add(Slashed(file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogManager.LogException(e.GetType().Name, ": ", e.Message);
        }

        if (!recursive)
        {
            return;
        }

        string[] subs;
        try
        {
            subs = Directory.GetDirectories(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogException(e.GetType().Name, ": ", e.Message);
            return;
        }

        foreach (var sub in subs)
        {
            if (!IsLink(sub))
            {
                CollectFiles(sub, pattern, true, files);
            }
        }
    }

    private static void DeleteMatching(string path, string pattern, bool recursive)
    {
        try
        {
            foreach (var file in Directory.GetFiles(path, pattern))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogManager.LogException(e.GetType().Name, ": ", e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogManager.LogException(e.GetType().Name, ": ", e.Message);
        }

        if (!recursive)
        {
            return;
        }

        foreach (var sub in Directory.GetDirectories(path))
        {
            if (!IsLink(sub))
            {
                DeleteMatching(sub, pattern, true);
            }
        }
    }
}
