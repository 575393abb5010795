/*
 * Puts pipes, links, folders and a huge file where saved files belong and checks that loading and
 * flushing still work. Prepare writes a good save and a decoy, Plant swaps one file for the odd
 * entry, and the test then reads, flushes and reopens under a time limit. The decoy lies outside
 * the save folder, and its text and permissions are compared at the end to show that nothing was
 * written through a link. A separate test blocks the temporary file and the previous copy with
 * folders.
 */
using System.Diagnostics;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.Engine.Tests.Storage;

/// <summary>
/// Something other than a plain file at one of the save folder's names: the store and the key store open without
/// hanging or throwing, keep every other saved value, flush again, and change nothing a link points at.
/// </summary>
public sealed class OddSaveFileTests : IDisposable
{
    private const string DecoyText = "decoy, not a save";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "special-" + Guid.NewGuid().ToString("N"));

    public OddSaveFileTests() => EngineLog.EchoToConsole = false;

    /// <summary>
    /// The save folder is one level below the root, so the decoy can sit outside it and still be
    /// removed with the root.
    /// </summary>
    private string Folder => Path.Combine(_root, "save");

    private string Decoy => Path.Combine(_root, "decoy.txt");

    /// <summary>
    /// Four file names times six kinds of entry make 24 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in new[] { "prefs.kv", "prefs.kv.bak", "prefs.kv.tmp", "install.key" })
        {
            foreach (var kind in new[] { "fifo", "link to a device", "link to a decoy", "folder", "dangling link", "oversized sparse file" })
            {
                data.Add(name, kind);
            }
        }

        return data;
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_special_entry_in_place_of_a_saved_file_hangs_nothing_and_loses_nothing(string name, string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs, devices and links as Linux has them
        }

        var sealedText = Prepare();
        var target = Path.Combine(Folder, name);
        // Plant needs the name to be free. The temporary file normally does not exist after a
        // finished flush, hence the check.
        if (File.Exists(target))
        {
            File.Delete(target);
        }

        Plant(target, kind);
        // Taken before the store runs, because a permission change made through a link would land
        // on the decoy.
        var decoyMode = File.GetUnixFileMode(Decoy);

        // Opening a pipe that has no writer can block for good. Running on another thread lets the
        // wait below give up and fail the test.
        var run = Task.Run(() =>
        {
            var keys = new ProtectedKeyStore(Path.Combine(Folder, "install.key"));
            var store = new KeyValueStore(Folder);
            // When prefs.kv is the replaced file, these values have to come from the previous
            // copy, which Prepare made identical.
            Assert.Equal(7, store.GetInt("level"));
            Assert.Equal("ann", store.GetString("name"));
            var opened = keys.TryUnprotect(store.GetString("secret"), out var plain);
            if (name == "install.key")
            {
                // The key cannot be read: this run's key opens nothing, and the value stays as it was stored.
                Assert.True(keys.IsRunOnlyKey);
                Assert.False(opened);
            }
            else
            {
                Assert.True(opened);
                Assert.Equal("id-110101", plain);
            }

            store.SetInt("level", 8);
            Assert.True(store.Flush());

            var again = new KeyValueStore(Folder);
            Assert.Equal(8, again.GetInt("level"));
            // The sealed text must come through the flush unchanged even when this run could not
            // open it, so that the right key could still do so later.
            Assert.Equal(sealedText, again.GetString("secret"));
        });
        await run.WaitAsync(TimeSpan.FromSeconds(20)); // a TimeoutException: opening the save folder hung

        // The previous copy is still a good one: the flush never demoted the planted entry over it.
        File.Delete(Path.Combine(Folder, "prefs.kv"));
        Assert.Equal("ann", new KeyValueStore(Folder).GetString("name"));
        Assert.Equal(DecoyText, File.ReadAllText(Decoy));
        Assert.Equal(decoyMode, File.GetUnixFileMode(Decoy));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_temporary_file_or_the_previous_copy_is_moved_aside_and_the_flush_goes_on()
    {
        var store = new KeyValueStore(Folder);
        store.SetInt("a", 1);
        Assert.True(store.Flush());
        // Folders now hold both names the next flush needs: the one it writes to first and the one
        // it moves the old file to.
        Directory.CreateDirectory(store.TempPath);
        Directory.CreateDirectory(store.BackupPath);

        store.SetInt("a", 2);
        Assert.True(store.Flush());
        store.SetInt("a", 3);
        Assert.True(store.Flush());

        Assert.Equal(3, new KeyValueStore(Folder).GetInt("a"));
        Assert.Equal(SaveEntryKind.Regular, SaveFiles.KindOf(store.BackupPath));
        // Both folders are still there under new names starting with prefs.kv, so they were moved
        // and not deleted.
        Assert.Equal(2, Directory.GetDirectories(Folder, "prefs.kv.*").Length);
    }

    /// <summary>A store flushed twice (file and previous copy alike), a key file and a value sealed with it.</summary>
    private string Prepare()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Decoy, DecoyText);
        if (!OperatingSystem.IsWindows())
        {
            // Set explicitly so that the starting permissions do not depend on the user's
            // defaults.
            File.SetUnixFileMode(Decoy, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var sealedText = new ProtectedKeyStore(Path.Combine(Folder, "install.key")).Protect("id-110101");
        var store = new KeyValueStore(Folder);
        store.SetInt("level", 7);
        store.SetString("name", "ann");
        store.SetString("secret", sealedText);
        Assert.True(store.Flush());
        // Setting the same value again before the second flush leaves the file and the previous
        // copy with equal contents, so the test can lose either one.
        store.SetInt("level", 7);
        Assert.True(store.Flush());
        return sealedText;
    }

    /// <summary>
    /// Expects the target name to be unused: making a pipe or link there, or opening with
    /// CreateNew, fails on an existing entry.
    /// </summary>
    private void Plant(string target, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [target]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "link to a device":
                // Reading this device yields zero bytes without end, so a reader that waits for
                // the end of the file would never finish.
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            case "link to a decoy":
                File.CreateSymbolicLink(target, Decoy);
                break;
            case "folder":
                // The inner folder makes the entry non-empty, so a plain, non-recursive delete
                // cannot remove it.
                Directory.CreateDirectory(Path.Combine(target, "inside"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(target, Path.Combine(_root, "nothing-here"));
                break;
            default:
                using (var sparse = new FileStream(target, FileMode.CreateNew))
                {
                    // 2L << 30 is 2,147,483,648 bytes, one more than an int can hold. Setting the
                    // length writes no data, so a file system with sparse files uses hardly any
                    // space.
                    sparse.SetLength(2L << 30);
                }

                break;
        }
    }
}
