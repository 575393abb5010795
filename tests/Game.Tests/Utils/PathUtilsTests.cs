/*
 * Checks how PathUtils joins, converts and confines paths, and how it copies, lists and deletes
 * folders. A module initializer first points the static PathUtils.Folders at a temporary root with
 * version 1.0.5, and the tests of the static paths rely on that. Because this state is shared by
 * the whole process, a test that changes it has to put it back. Paths that leave their folder are
 * refused with an empty string and a logged error, which the tests count through LineCapture.
 */
using System.Runtime.CompilerServices;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Utils;

/// <summary>
/// The runtime runs a module initializer before other code of the assembly is used, so no test can
/// read the static paths before they are redirected.
/// </summary>
internal static class TestDeviceFolders
{
    /// <summary>The device paths of the test run live under a temporary folder, never in the user's own data folders.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryFolders()
    {
        // The process id keeps two test runs on one machine out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "TarnwickTests-" + Environment.ProcessId);
        PathUtils.Folders = AppPaths.UnderRoot(root);
        // The version is part of the download path, so the tests that expect archive/1.0.5 depend
        // on this value.
        PathUtils.Folders.AppVersion = "1.0.5";
        // The root serves the whole run, so it can be removed only when the process ends, not
        // after a single test.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                // The folder may never have been created, which raises a kind of IOException, or a
                // file in it may still be held. An exception leaving this handler could spoil a
                // finished run, so both failures are swallowed.
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}

public class PathUtilsTests
{
    /// <summary>
    /// At a join each side gives up at most one slash and then one is put between them. So "/p//"
    /// and "//q/" become "/p/" + "/" + "/q", which makes three slashes, and ".." stays unresolved.
    /// A single part gets a slash at its end, and an empty part leaves two slashes in a row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "/b/" }, "a/b/")]
    [InlineData(new[] { "a\\b", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "", "b" }, "a//b")]
    [InlineData(new[] { "a" }, "a/")]
    [InlineData(new[] { "/p//", "//q/", "../r" }, "/p///q/../r")]
    [InlineData(new[] { "Data/Files", "Archive" }, "Data/Files/Archive")]
    public void CombinePathPutsOneSlashAtEachJoinAndNormalisesNothingElse(string[] parts, string expected) =>
        Assert.Equal(expected, PathUtils.CombinePath(parts));

    [Fact]
    public void CombinePathOfNothingIsAnError()
    {
        using var log = new LineCapture();
        // Joining nothing is reported through the log and gives an empty string; it does not
        // throw.
        Assert.Equal("", PathUtils.CombinePath());
        Assert.EndsWith("CombinePath paths is empty", Assert.Single(log.Errors));
    }

    [Fact]
    public void DevicePathsAreFormedFromTheDataFolderAndVersion()
    {
        // The two update files and the patch lie in the folder of the version, while appinfo.json
        // and patchversion.json lie directly in the archive and so outlast a change of version.
        // The "WWW" path ends in a slash, which lets callers append a relative path directly.
        var paths = new PathUtils.DevicePaths("/data/files", "1.0.5", "/opt/Tarnwick", "/opt/Tarnwick/StreamingAssets", "/cache");

        Assert.Equal("/data/files/archive/1.0.5/updatetable.bytes", paths.UpdateTableDataPath);
        Assert.Equal("/data/files/archive/1.0.5/updateconfig.bytes", paths.UpdateConfigPath);
        Assert.Equal("/data/files/archive/1.0.5/assembly-game.patch.bytes", paths.HotPatchCodePath);
        Assert.Equal("/data/files/archive/appinfo.json", paths.AppInfoFilePath);
        Assert.Equal("/data/files/archive/patchversion.json", paths.PatchVersionPath);
        Assert.Equal("/data/files/temp", paths.TempPath);
        Assert.Equal("/opt/Tarnwick!assets", paths.StreamingAssetsPath);
        Assert.Equal("/opt/Tarnwick/StreamingAssets/", paths.StreamingAssetsWWWPath);
    }

    /// <summary>
    /// The version becomes a folder name, so spaces around it are trimmed, and an empty text, ".."
    /// or one with a slash or backslash is replaced by "unversioned" with one error. Otherwise
    /// "../../etc" would lead the download path out of the archive.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.5", false)]
    [InlineData(" 2.1 ", "2.1", false)]
    [InlineData("", "unversioned", true)]
    [InlineData("..", "unversioned", true)]
    [InlineData("../../etc", "unversioned", true)]
    [InlineData("1.0\\5", "unversioned", true)]
    public void TheVersionTextMustNameOneFolder(string version, string folder, bool refused)
    {
        using var log = new LineCapture();
        Assert.Equal(folder, PathUtils.DevicePaths.VersionFolderName(version));
        Assert.Equal(refused ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void TheRunsDevicePathsLieUnderTheConfiguredFoldersAndTheArchiveExists()
    {
        var p = PathUtils.PersistentDataPath;
        Assert.Equal(PathUtils.CombinePath(p, "archive"), PathUtils.ArchivePath);
        Assert.True(Directory.Exists(PathUtils.ArchivePath));
        Assert.Equal(PathUtils.CombinePath(p, "archive", "1.0.5"), PathUtils.DownloadArchivePath);
        Assert.Equal("Bytes/PublicTableData.bytes", PathUtils.PublicTableFileResourcePath);
        Assert.Equal("Bytes/AllConfigData.bytes", PathUtils.AllConfigFileResourcePath);
        Assert.Equal("", PathUtils.LogUploadUrl);
    }

    /// <summary>
    /// The last point of the whole path counts, not that of the file name, so in "UI/a.b/c" the cut
    /// falls inside a folder name.
    /// </summary>
    [Theory]
    [InlineData("UI/a.b/c", "UI/a")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void PathWithoutExtensionCutsAtTheLastPoint(string path, string expected) =>
        Assert.Equal(expected, PathUtils.GetPathWithoutExtension(path));

    /// <summary>
    /// Only paths under Assets/Resources have a resource path; others give an empty string. A
    /// doubled slash after the prefix is dropped too. Unlike GetPathWithoutExtension, the point in
    /// the folder "UI.v2" is left alone here.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/Textures/Movie.renderTexture", "UI/Textures/Movie", "UI/Textures/Movie.renderTexture")]
    [InlineData("Assets/Resources//Bytes/x.bytes", "Bytes/x", "Bytes/x.bytes")]
    [InlineData("Assets/Other/x.png", "", "")]
    [InlineData("Assets/Resources/UI.v2/Main", "UI.v2/Main", "UI.v2/Main")]
    public void AssetPathsToResourcePaths(string asset, string withoutExtension, string withExtension)
    {
        Assert.Equal(withoutExtension, PathUtils.GetResourcePathFromAssetPath(asset));
        Assert.Equal(withExtension, PathUtils.GetResourcePathFromAssetPathWithExtension(asset));
    }

    /// <summary>
    /// The leading "Templates/" and the extension are cut, and a path outside that folder gives an
    /// empty string. UIs and UIEffects both count as UI, but "UI/x" does not, as it is not under
    /// Templates.
    /// </summary>
    [Theory]
    [InlineData("Templates/UIs/Menu.template", "UIs/Menu", true)]
    [InlineData("Templates/UIEffects/Fx", "UIEffects/Fx", true)]
    [InlineData("Templates/Effects/Fx", "Effects/Fx", false)]
    [InlineData("UI/x", "", false)]
    [InlineData("", "", false)]
    public void TemplatePaths(string resource, string template, bool isUi)
    {
        Assert.Equal(template, PathUtils.GetTemplatePathFromResourcePath(resource));
        Assert.Equal(isUi, PathUtils.IsUITemplatePath(resource));
    }

    /// <summary>
    /// Both kinds of slash become underscores, and the trailing space is trimmed instead of
    /// becoming part of the key.
    /// </summary>
    [Fact]
    public void NameKeysAreFlatAndLowerCase() =>
        Assert.Equal("ui_atlas_main", PathUtils.PathToNameString("UI\\Atlas/Main "));

    [Fact]
    public void ArchivePathsKeepTheArchiveFolderAsItIsSpelled()
    {
        var root = PathUtils.DownloadArchivePath;
        // Only the asset part is put in lower case. Lowering the root as well would name a
        // different folder on a file system that respects case.
        Assert.Equal(root + "/assets/streamingassets/ball.png", PathUtils.GetArchivePathFromAssetPath("Assets/StreamingAssets/Ball.png"));
        Assert.Equal("Bytes/x.bytes", PathUtils.GetArchivePathFromFullPath(root + "/Bytes/x.bytes"));
        // This folder is 1.0.50, a sibling whose path merely begins with the same characters, so
        // the comparison must end at a folder boundary and not just at a matching prefix.
        Assert.Equal("", PathUtils.GetArchivePathFromFullPath(root + "0/Bytes/x.bytes"));
        Assert.Equal("", PathUtils.GetArchivePathFromFullPath("/elsewhere/Bytes/x.bytes"));
        Assert.Equal(root + "/Bytes/x.bytes", PathUtils.GetFullPathFromArchivePath("Bytes/x.bytes"));
    }

    [Fact]
    public void AStreamingAssetIsTakenFromTheVersionFolderWhenDownloaded()
    {
        // The random name makes sure that no file of an earlier test is found as a download.
        var packaged = PathUtils.StreamingAssetsWWWPath + "Video/Intro_" + Guid.NewGuid().ToString("N") + ".mp4";
        var rest = packaged[PathUtils.StreamingAssetsWWWPath.Length..];
        Assert.Equal(packaged, PathUtils.GetStreamingAssetsBundlePath(packaged));

        // The file is put where the conversion says, in lower case under the version folder, so
        // the lookup has to use the same conversion to find it.
        var downloaded = PathUtils.GetArchivePathFromAssetPath("Assets/StreamingAssets/" + rest);
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllText(downloaded, "x");
        try
        {
            Assert.Equal(downloaded, PathUtils.GetStreamingAssetsBundlePath(packaged));
            // A path that does not begin with the streaming assets folder has no place in the
            // archive and comes back unchanged.
            Assert.Equal("/elsewhere/Intro.mp4", PathUtils.GetStreamingAssetsBundlePath("/elsewhere/Intro.mp4"));
        }
        finally
        {
            // The archive is shared by the run, so the file is removed even when a check above
            // fails.
            File.Delete(downloaded);
        }
    }

    /// <summary>
    /// The second row steps out of Bytes and then out of 1.0.5 into the sibling 1.0.6. It would
    /// still be inside the archive, yet it is refused because it leaves the version folder.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("Bytes/../../1.0.6/updatetable.bytes")]
    [InlineData("..")]
    public void PathsFromDataThatLeaveTheirFolderAreRefused(string fromData)
    {
        using var log = new LineCapture();
        Assert.Equal("", PathUtils.GetFullPathFromArchivePath(fromData));
        Assert.Equal("", PathUtils.GetArchivePathFromAssetPath(fromData));
        Assert.Equal("", PathUtils.GetFullPathFromResourcePath("../" + fromData));
        // Each of the three conversions logs its own refusal, so one row gives three.
        Assert.Equal(3, log.Errors.Count(e => e.Contains("refused the path")));
    }

    [Fact]
    public void AServerListNameThatLeavesTheArchiveIsRefused()
    {
        var before = PathUtils.ServerListFilePath;
        using var log = new LineCapture();
        PathUtils.SetServerList("../../serverlist.json");
        // A refused name keeps the former path in force instead of clearing it.
        Assert.Equal(before, PathUtils.ServerListFilePath);
        Assert.Single(log.Errors);

        PathUtils.SetServerList("serverlist_test.json");
        Assert.Equal(PathUtils.CombinePath(PathUtils.ArchivePath, "serverlist_test.json"), PathUtils.ServerListFilePath);
        // The chosen list is static state, so the plain name is set again for tests that run
        // later.
        PathUtils.SetServerList("serverlist.json");
    }

    [Fact]
    public void RelativePathsBetweenFolders()
    {
        using var folder = new TempFolder();
        var file = folder.Write("a/f.txt", "x");
        folder.Write("b/g.txt", "y");

        // The base counts as a folder even without a slash at its end: seen from a the file is
        // "f.txt", not "a/f.txt".
        Assert.Equal("f.txt", PathUtils.MakeRelativePath(folder.Sub("a"), file));
        Assert.Equal("a/f.txt", PathUtils.MakeRelativePath(folder.Path, file));
        Assert.Equal("../a/f.txt", PathUtils.MakeRelativePath(folder.Sub("b"), file));
        Assert.Equal("a", PathUtils.MakeRelativePath(folder.Path, folder.Sub("a")));
        Assert.Equal("", PathUtils.MakeRelativePath("", file));
    }

    [Fact]
    public void DeletingATreeRemovesReadOnlyFilesButNotWhatALinkPointsAt()
    {
        using var folder = new TempFolder();
        var locked = folder.Write("tree/sub/locked.txt", "x");
        // Windows refuses to delete a read-only file, so the delete has to clear the attribute
        // first.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        var outside = folder.Write("outside/keep.txt", "keep");
        // The link leads out of the tree. Deletion must remove the link itself; walking through it
        // would destroy keep.txt.
        Directory.CreateSymbolicLink(folder.Sub("tree", "link"), folder.Sub("outside"));

        PathUtils.DirectoryDelete(folder.Sub("tree"), true);

        Assert.False(Directory.Exists(folder.Sub("tree")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void DeletingWithoutRecursionFailsOnSubFoldersAndLeavesThem()
    {
        using var folder = new TempFolder();
        folder.Write("tree/top.txt", "x");
        var deep = folder.Write("tree/sub/deep.txt", "x");

        // The sub folder keeps the tree from being empty, which makes the delete throw. Only the
        // deep file is checked, so nothing is promised about top.txt.
        Assert.ThrowsAny<IOException>(() => PathUtils.DirectoryDelete(folder.Sub("tree"), false));
        Assert.True(File.Exists(deep));
    }

    [Fact]
    public void CopyKeepsTheLayoutAndListingsComeFolderFirst()
    {
        using var folder = new TempFolder();
        folder.Write("src/top.png", "1");
        folder.Write("src/a/b.txt", "2");
        folder.Write("src/a/c/d.png", "3");

        PathUtils.DirectoryCopy(folder.Sub("src"), folder.Sub("dst"));
        Assert.Equal("2", File.ReadAllText(folder.Sub("dst", "a", "b.txt")));
        Assert.Equal("3", File.ReadAllText(folder.Sub("dst", "a", "c", "d.png")));

        // Files directly in the folder come before those of its sub folders. Only the first place
        // is checked, so the order among the deeper files is left open.
        var listed = PathUtils.GetFilesInDirectory(folder.Sub("dst"), "*", true).Select(f => Path.GetRelativePath(folder.Sub("dst"), f)).ToList();
        Assert.Equal("top.png", listed[0]);
        Assert.Equal(3, listed.Count);

        // The results of the patterns are put together without removing duplicates, so top.png is
        // listed once for "*.png" and again for "*".
        var both = PathUtils.GetMultiFilesInDirectory(folder.Sub("dst"), ["*.png", "*"], false);
        Assert.Equal(2, both.Count(f => f.EndsWith("top.png", StringComparison.Ordinal)));

        // Empty means that no file is found at any depth: a folder that does not exist counts, and
        // so does one that holds only empty folders.
        Assert.True(PathUtils.IsEmptyDirectory(folder.Sub("nothing")));
        Directory.CreateDirectory(folder.Sub("hollow", "inner"));
        Assert.True(PathUtils.IsEmptyDirectory(folder.Sub("hollow")));
        Assert.False(PathUtils.IsEmptyDirectory(folder.Sub("dst")));
    }

    [Fact]
    public void ListingOrDeletingInSomethingThatIsNoFolderIsAnError()
    {
        using var folder = new TempFolder();
        var file = folder.Write("f.txt", "x");
        using var log = new LineCapture();

        Assert.Empty(PathUtils.GetFilesInDirectory(file, "*", true));
        Assert.Empty(PathUtils.GetMultiFilesInDirectory(file, ["*"], true));
        PathUtils.DeleteFilesInDirectory(file, "*", true);
        // The first entry is a real folder that contains f.txt, so the empty result shows that one
        // bad entry voids the whole list.
        Assert.Empty(PathUtils.GetFilesInDirectories([folder.Path, file], "*", false));

        // The messages stand in the order of the four calls above, and the list call reports under
        // the name of the single-folder method.
        string[] expected =
        [
            "GetFilesInDirectory path is not directory : ", "GetMultiFilesInDirectory path is not directory : ",
            "DeleteFilesInDirectory path is not directory : ", "GetFilesInDirectory path is not directory : ",
        ];
        Assert.Equal(expected.Length, log.Errors.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.EndsWith(expected[i] + file, log.Errors[i]);
        }

        Assert.True(File.Exists(file));
    }

    [Fact]
    public void DeletingByPatternSparesOtherFilesAndABlankPatternDeletesNothing()
    {
        using var folder = new TempFolder();
        var png = folder.Write("a/x.png", "1");
        var txt = folder.Write("a/x.txt", "2");
        var deep = folder.Write("a/b/y.png", "3");

        // A blank pattern must not be taken as "everything", which in a recursive delete would
        // empty the tree.
        PathUtils.DeleteFilesInDirectory(folder.Sub("a"), "   ", true);
        Assert.True(File.Exists(png) && File.Exists(deep));

        PathUtils.DeleteFilesInDirectory(folder.Sub("a"), "*.png", true);
        Assert.False(File.Exists(png) || File.Exists(deep));
        Assert.True(File.Exists(txt));
    }

    [Fact]
    public void A_folder_read_before_the_engine_starts_leaves_the_device_folders_to_the_engine()
    {
        var set = PathUtils.Folders;
        using var folder = new TempFolder();
        // Clearing the field recreates the state before start-up, whatever the module initializer
        // has set.
        PathUtils.Folders = null!;
        try
        {
            // A line logged while the settings are read, before the window's engine exists, asks for the folders.
            Assert.False(PathUtils.FoldersKnown);
            // This early read gets a default location, which must not count as a final choice. If
            // it did, the host created next could not put its own folders in place.
            Assert.Contains(AppPaths.DefaultFolderName, PathUtils.Folders.PersistentDataPath);

            using var host = new Tarnwick.Engine.Hosting.HeadlessHost(paths: AppPaths.UnderRoot(folder.Path));
            Assert.True(PathUtils.FoldersKnown);
            Assert.Equal(host.Engine.Paths.PersistentDataPath, PathUtils.Folders.PersistentDataPath);
        }
        finally
        {
            // The host is disposed when the try block ends, before this line, so the run's own
            // folders are set last and later tests do not see those of the host.
            PathUtils.Folders = set;
        }
    }
}
