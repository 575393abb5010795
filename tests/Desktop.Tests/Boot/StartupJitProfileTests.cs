/*
 * Exercises how saved JIT profiles are picked up when a process starts, and what the boot's early
 * work leaves in the paths. The profile tests lay files out in a temporary folder, run Prepare or
 * Start, and compare the result with what is expected; a profile is usable only while the checksum
 * made by Seal matches its content. The second class awaits StartAhead and checks the package id
 * it filled in.
 */
using Tarnwick.Desktop.Boot;
using Xunit;

namespace Tarnwick.Desktop.Tests.Boot;

public sealed class StartupJitProfileTests : IDisposable
{
    /// <summary>
    /// Lies outside the ids below 10 that the test reports as running, and a leftover game.40 is
    /// still taken over as a finished profile.
    /// </summary>
    private const int Self = 40;
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-jitprofile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Files before the start (name:content:age in minutes; pids 1-9 still run; content starting with "!" has a
    /// checksum that does not match it, as a damaged file has) and what is left after it: the newest non-empty,
    /// sealed profile of a finished process becomes the shared one, this process starts from it.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("game:old:9", "game:old", "old")]
    [InlineData("game:old:9 game.70:new:1", "game:new", "new")]
    [InlineData("game:old:9 game.70:mid:5 game.71:new:1", "game:new", "new")]
    [InlineData("game:old:9 game.3:live:1", "game.3:live game:old", "old")]
    [InlineData("game:old:9 game.70::1", "game:old", "old")]
    [InlineData("game.70::1 game.71:new:3", "game:new", "new")]
    [InlineData("game.40:mine:1", "game:mine", "mine")]
    [InlineData("game.40:stale:1 game:old:9 game.x:other:1 proof.70:proof:1", "game.x:other game:stale proof.70:proof", "stale")]
    [InlineData("game:old:9 game.70:!bad:1", "game:old", "old")]
    [InlineData("game:!bad:9", "", "")]
    [InlineData("game:!bad:9 game.70:new:5 game.71:!bad:1", "game:new", "new")]
    public void A_start_takes_the_newest_finished_profile_and_leaves_running_games_alone(string before, string after, string own)
    {
        var now = DateTime.UtcNow;
        foreach (var entry in Entries(before))
        {
            var path = Path.Combine(_dir, File(entry.Name));
            var damaged = entry.Content.StartsWith('!');
            // Seal covers what the file holds at that moment. A damaged entry is sealed before its
            // text is written, so its checksum no longer fits; a good entry gets the same content
            // back and still matches.
            System.IO.File.WriteAllText(path, damaged ? "" : entry.Content);
            StartupJitProfile.Seal(path);
            System.IO.File.WriteAllText(path, damaged ? entry.Content[1..] : entry.Content);
            // Set last, because each write above resets the time and the ages decide which profile
            // is newest.
            System.IO.File.SetLastWriteTimeUtc(path, now.AddMinutes(-entry.Age));
        }

        var path40 = StartupJitProfile.Prepare(_dir, "game", Self, pid => pid < 10);

        Assert.Equal(Path.Combine(_dir, File("game.40")), path40);
        Assert.Equal(own, System.IO.File.Exists(path40) ? System.IO.File.ReadAllText(path40) : "");
        Assert.False(System.IO.File.Exists(path40 + StartupJitProfile.SumExtension)); // sealed only once this start has written it
        // Ordinal order compares the whole name:content text, and '.' sorts before ':', so
        // game.3:live comes ahead of game:old.
        var left = Directory.GetFiles(_dir, "*" + StartupJitProfile.Extension).Select(Path.GetFileName).Where(n => n != File("game.40"))
            .Select(n => n![..^StartupJitProfile.Extension.Length] + ":" + System.IO.File.ReadAllText(Path.Combine(_dir, n))).Order(StringComparer.Ordinal);
        Assert.Equal(after, string.Join(" ", left));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_start_as_without_a_profile()
    {
        // A plain file stands where the parent folder would be, so the jit folder beneath it
        // cannot be created; Start must answer null instead of throwing.
        var blocked = Path.Combine(_dir, "file");
        System.IO.File.WriteAllText(blocked, "");
        Assert.Null(StartupJitProfile.Start(Path.Combine(blocked, "jit"), "game"));
    }

    private static string File(string name) => name + StartupJitProfile.Extension;

    /// <summary>
    /// An empty content field survives the split by colon: game.70::1 gives the name game.70, no
    /// content and age 1.
    /// </summary>
    private static IEnumerable<(string Name, string Content, int Age)> Entries(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')).Select(p => (p[0], p[1], int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)));
}

public sealed class StartAheadTests
{
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "http://127.0.0.1:5080/")]
    public async Task The_package_id_is_in_the_paths_once_the_work_before_the_window_is_done(bool game, string? peer)
    {
        var paths = Engine.AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "tarnwick-ahead-" + Guid.NewGuid().ToString("N")));
        var pending = await DesktopBoot.StartAhead(paths, game, peer == null ? null : new Uri(peer), patches: false);
        Assert.Null(pending); // no peer of this process: none asked for, or "--peer URL" names one
        Assert.Equal(com.brenmoor.Common.GameIdentity.PackageId, paths.PackageId);
    }
}
