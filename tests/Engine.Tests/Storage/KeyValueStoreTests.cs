/*
 * Checks that the key-value store keeps flushed values through reopening, damage, wiping, refused
 * writes and a second store on the same folder. Most tests fill a store, flush it, alter files on
 * disk, then open a second instance to see what was really saved. A flush turns the earlier store
 * file into the previous copy, so tests that need that copy flush twice. Each test has its own
 * temporary folder, removed in Dispose.
 */
using Tarnwick.Engine.Storage;
using Tarnwick.Engine.Tests.Resources;
using Xunit;

namespace Tarnwick.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests apart. The folder is not created here, so a test that writes
    /// files before the first flush must create it itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kv-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Many tests provoke error lines on purpose, and these would clutter the console.
    /// </summary>
    public KeyValueStoreTests() => EngineLog.EchoToConsole = false;

    public void Dispose()
    {
        // A test whose store never wrote leaves no folder, and deleting a missing one throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Each call reads the disk afresh, so a second instance shows what was saved and not what the
    /// first one holds in memory.
    /// </summary>
    private KeyValueStore Open() => new(_folder, "prefs");

    /// <summary>
    /// The values are picked to strain the file format: a negative number, a float with no exact
    /// binary form, and text with a non-ASCII letter, quotes and a line break.
    /// </summary>
    private static KeyValueStore Filled(KeyValueStore s)
    {
        s.SetInt("n", -7);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "héllo \"quoted\"\n");
        return s;
    }

    private static void AssertFilled(KeyValueStore s)
    {
        Assert.Equal(-7, s.GetInt("n"));
        Assert.Equal(0.1f, s.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"\n", s.GetString("s"));
    }

    [Fact]
    public void Flushed_values_survive_a_reopen_and_unflushed_ones_do_not()
    {
        var s = Filled(Open());
        Assert.True(s.Flush());
        s.SetInt("late", 1);

        var again = Open();
        AssertFilled(again);
        Assert.False(again.HasKey("late"));
    }

    [Fact]
    public void A_wipe_empties_disk_and_previous_copy_and_later_writes_never_reach_the_disk()
    {
        var s = Filled(Open());
        Assert.True(s.Flush());
        // The first flush had no earlier file to keep; this second one creates the previous copy
        // that the wipe must also remove.
        s.SetInt("second", 2);
        Assert.True(s.Flush());
        Assert.True(File.Exists(s.BackupPath));

        Assert.True(s.WipeAndCloseWrites());
        // After the wipe the store still works in memory and Flush still answers true, but nothing
        // is written: s reads 99 while a new instance finds no keys.
        s.SetInt("n", 99);
        Assert.True(s.Flush());

        Assert.False(File.Exists(s.BackupPath));
        var again = Open();
        Assert.Empty(again.Keys);
        Assert.Equal(99, s.GetInt("n"));
    }

    [Fact]
    public void Reads_answer_the_default_for_a_missing_key_or_another_kind()
    {
        var s = Filled(Open());
        // Kinds are not converted: text read as a number, or the integer -7 read as a float or as
        // text, gives the caller's default.
        Assert.Equal(5, s.GetInt("s", 5));
        Assert.Equal(2f, s.GetFloat("n", 2f));
        Assert.Equal("d", s.GetString("n", "d"));
        Assert.Equal(-1, s.GetInt("absent", -1));
        Assert.True(s.HasKey("f"));
        s.DeleteKey("f");
        Assert.False(s.HasKey("f"));
    }

    [Fact]
    public void Delete_all_then_flush_leaves_an_empty_store()
    {
        var s = Filled(Open());
        s.Flush();
        s.DeleteAll();
        // DeleteAll takes effect in memory at once; the flush that follows carries it to disk.
        Assert.False(s.HasKey("n"));
        s.Flush();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void A_torn_temporary_file_is_discarded_and_the_last_flush_is_kept()
    {
        var s = Filled(Open());
        s.Flush();
        // This imitates a write cut off halfway: the checksum is wrong and the body stops inside a
        // value. The store file beside it is intact and must win.
        File.WriteAllText(s.TempPath, "TKV1 0000\n{\"n\":{\"i\":");

        var again = Open();
        AssertFilled(again);
        Assert.False(File.Exists(s.TempPath));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("half-surrogate text")]
    [InlineData("half-surrogate key")]
    public void A_damaged_store_file_is_set_aside_and_the_previous_copy_used(string damage)
    {
        var s = Filled(Open());
        s.Flush();
        // The key "second" exists in the newest file alone, so its absence later proves that the
        // values came from the previous copy.
        s.SetInt("second", 2);
        s.Flush(); // the first flush is now the previous copy

        var bytes = File.ReadAllBytes(s.FilePath);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length - 3)];
                break;
            case "flipped":
                // One changed bit leaves the length as it was, so the checksum has to catch it.
                bytes[^5] ^= 0x20;
                break;
            case "garbage":
                bytes = "not a store"u8.ToArray();
                break;
            case "half-surrogate text":
                bytes = WithChecksum("{\"s\":{\"s\":\"\\ud800\"}}");
                break;
            case "half-surrogate key":
                bytes = WithChecksum("{\"\\ud800\":{\"i\":1}}");
                break;
            default:
                bytes = [];
                break;
        }

        File.WriteAllBytes(s.FilePath, bytes);

        var again = Open();
        AssertFilled(again);
        Assert.False(again.HasKey("second"));
        Assert.Single(Directory.GetFiles(_folder, "prefs.kv.corrupt-*"));

        // The next flush writes a good store file again.
        Assert.True(again.Flush());
        AssertFilled(Open());
    }

    [Fact]
    public void With_both_copies_damaged_or_missing_the_store_starts_empty_without_throwing()
    {
        var s = Filled(Open());
        s.Flush();
        s.Flush();
        File.WriteAllText(s.FilePath, "TKV1 x\n{");
        File.WriteAllText(s.BackupPath, "");
        // Neither the false checksum nor the empty previous copy yields a value, and a damaged
        // pair must count as an empty store.
        Assert.Empty(Open().Keys);

        Directory.Delete(_folder, recursive: true);
        Assert.Empty(Open().Keys);
    }

    /// <summary>
    /// Two games on one data folder: this store was opened before the other game wrote the store file. That file
    /// was never unreadable, so this flush keeps it as the previous copy instead of setting it aside as corrupt;
    /// a file that does not read at the flush is still set aside.
    /// </summary>
    [Theory]
    [InlineData("missing at open", false)]
    [InlineData("damaged at open", false)]
    [InlineData("damaged at open and at the flush", true)]
    public void A_store_file_another_game_wrote_after_the_open_becomes_the_previous_copy(string situation, bool setAside)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "prefs.kv");
        if (situation != "missing at open")
        {
            File.WriteAllText(path, "TKV1 x\n{");
        }

        // Both stores open before either writes, so mine knows the file as missing or damaged when
        // other replaces it with a good one.
        var mine = Open();
        var other = Open();
        other.SetInt("other", 1);
        Assert.True(other.Flush());
        if (setAside)
        {
            // This spoils the other store's good file, so mine meets an unreadable file at its own
            // flush.
            File.WriteAllText(path, "TKV1 y\n{");
        }

        // Counting and log capture start here because the damaged file from the setup may already
        // have been set aside and reported. Just the effect of mine's flush is measured.
        var corruptBefore = Directory.GetFiles(_folder, "prefs.kv.corrupt-*").Length;
        using var log = new LogCapture(LogType.Error);
        mine.SetInt("mine", 2);
        Assert.True(mine.Flush());

        Assert.Equal(setAside ? 1 : 0, log.Lines.Count);
        Assert.Equal(corruptBefore + (setAside ? 1 : 0), Directory.GetFiles(_folder, "prefs.kv.corrupt-*").Length);
        Assert.Equal(2, Open().GetInt("mine"));
        if (!setAside)
        {
            // The other game's write is the previous copy, whole.
            Assert.Equal(1, ReadBackup().GetInt("other"));
        }
    }

    /// <summary>
    /// Unfinished writes at open: another running game's (process 1 always runs) is left to it, whatever this store
    /// does; those of ended processes and of the single shared name earlier versions used are discarded.
    /// </summary>
    [Fact]
    public void Another_running_games_unfinished_write_is_left_alone_and_ended_ones_are_discarded()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "prefs.kv");
        using var ended = System.Diagnostics.Process.Start("true")!;
        // Once the process has ended, its id stands for a game that stopped in the middle of a
        // write.
        ended.WaitForExit();
        var running = ProcessTempFiles.PathFor(path, 1);
        var leftovers = new[] { ProcessTempFiles.PathFor(path, ended.Id), path + ".tmp" };
        foreach (var temp in leftovers.Append(running))
        {
            File.WriteAllText(temp, "TKV1 0000\n{\"n\":{\"i\":");
        }

        using var log = new LogCapture(LogType.Error);
        var s = Filled(Open());
        // Temporary names carry the process id, so this store must not pick the name belonging to
        // process 1.
        Assert.NotEqual(running, s.TempPath);
        Assert.True(s.Flush());
        // Opening and flushing a second time shows that the running game's file also survives when
        // a good store file already exists.
        Assert.True(Filled(Open()).Flush());

        Assert.Empty(log.Lines);
        Assert.True(File.Exists(running));
        Assert.All(leftovers, temp => Assert.False(File.Exists(temp), temp));
        Assert.Empty(Directory.GetFiles(_folder, "*corrupt*"));
        AssertFilled(Open());
    }

    /// <summary>
    /// Copies the previous copy into a subfolder under the main file's name and opens it there.
    /// Opening the real folder would read the newer store file instead.
    /// </summary>
    private KeyValueStore ReadBackup()
    {
        var copy = Path.Combine(_folder, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(Path.Combine(_folder, "prefs.kv.bak"), Path.Combine(copy, "prefs.kv"), overwrite: true);
        return new KeyValueStore(copy, "prefs");
    }

    [Fact]
    public void Keys_are_data_never_paths()
    {
        var s = Open();
        s.SetString("../../escape", "v");
        s.SetString("a/b\\c", "w");
        s.Flush();

        // One flush leaves exactly one file: no previous copy yet, no temporary file, and nothing
        // named after a key.
        Assert.Equal(["prefs.kv"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal("v", Open().GetString("../../escape"));
    }

    /// <summary>
    /// A store name becomes part of a file name, so an empty one, a leading dot and a path
    /// separator are refused by the constructor, before any file is touched.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    public void Bad_store_names_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => new KeyValueStore(_folder, name));
    }

    [Fact]
    public void A_failed_flush_reports_false_and_keeps_the_values_in_memory()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        // A plain file occupying the folder's name makes creating the folder fail, and with it
        // each flush.
        File.WriteAllText(_folder, "a file where the folder should be");
        var errors = new List<string>();
        // A named local function, so that the same handler can be removed in the finally block.
        void OnMessage(string message, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        }

        EngineLog.MessageReceived += OnMessage;
        try
        {
            var s = new KeyValueStore(_folder, "prefs");
            s.SetInt("n", 1);
            Assert.False(s.Flush());
            Assert.Equal(1, s.GetInt("n"));
            // The store stays dirty after a failure, which tells the caller that a flush is still
            // owed.
            Assert.True(s.IsDirty);

            // Retried every frame while the disk refuses: one error line for the whole run of refusals.
            for (var frame = 0; frame < 60; frame++)
            {
                Assert.False(s.Flush());
            }

            // The first failure and the 60 retries make 61 refusals but a single line.
            Assert.Single(errors, e => e.Contains("cannot write", StringComparison.Ordinal));

            File.Delete(_folder);
            // With the obstacle gone, the same instance saves the value it kept in memory
            // throughout.
            Assert.True(s.Flush());
            Assert.Equal(1, new KeyValueStore(_folder, "prefs").GetInt("n"));
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
            // The file is still here if an assertion failed early. Dispose would miss it, since it
            // looks for a folder.
            if (File.Exists(_folder))
            {
                File.Delete(_folder);
            }
        }
    }

    /// <summary>A store file whose checksum matches its body.</summary>
    private static byte[] WithChecksum(string body)
    {
        // The layout is the magic word, a space, the lower-case hex SHA-256 and a line feed, then
        // the body. The hash covers the body bytes alone, not the header.
        var bodyBytes = System.Text.Encoding.UTF8.GetBytes(body);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bodyBytes));
        return [.. System.Text.Encoding.ASCII.GetBytes(KeyValueStore.Magic + " " + hash + "\n"), .. bodyBytes];
    }
}
