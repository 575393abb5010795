using Xunit;

namespace Tarnwick.Smoke;

/// <summary>The start-up compilation profile in the cache folder: damaged files are never read, a sound one takes their place.</summary>
public class StartupProfileSmokeTests
{
    [WindowFact]
    public void A_damaged_profile_neither_stops_the_start_nor_stays()
    {
        var home = Directory.CreateTempSubdirectory("tarnwick-profile-smoke-").FullName;
        var jit = Path.Combine(home, "cache", "tarnwick", "jit");
        try
        {
            // Noise where the shared profiles of either build would be.
            Directory.CreateDirectory(jit);
            var noise = new byte[40_000];
            new Random(7).NextBytes(noise);
            File.WriteAllBytes(Path.Combine(jit, "proof.jitprofile"), noise);
            File.WriteAllBytes(Path.Combine(jit, "proof-debug.jitprofile"), noise);
            RunProof(home);
            if (Environment.ProcessorCount < 2)
            {
                return; // the runtime records no profile on a single processor: the start alone is the check
            }

            // The runtime's own record of that start, sealed at its quit, then damaged inside its records: the next
            // start drops it (the runtime would end the process on some such files) and records a fresh one.
            var recorded = Assert.Single(Directory.GetFiles(jit, "proof*.*.jitprofile"));
            Assert.True(File.Exists(recorded + ".sum"), "the finished start sealed its profile");
            var bytes = File.ReadAllBytes(recorded);
            Assert.NotEqual(noise, bytes);
            var random = new Random(11);
            for (var i = 0; i < 300; i++)
            {
                bytes[random.Next(64, bytes.Length)] ^= (byte)random.Next(1, 256);
            }

            File.WriteAllBytes(recorded, bytes);
            RunProof(home);

            var shared = Directory.GetFiles(jit, "proof*.jitprofile").Where(f => !Path.GetFileNameWithoutExtension(f).Contains('.')).ToArray();
            Assert.DoesNotContain(shared, f => File.ReadAllBytes(f).SequenceEqual(bytes));
            var fresh = Assert.Single(Directory.GetFiles(jit, "proof*.*.jitprofile"));
            Assert.NotEqual(bytes, File.ReadAllBytes(fresh));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static void RunProof(string home)
    {
        var shots = Path.Combine(home, "shots");
        var (code, errors) = DesktopRun.RunWith(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(home, "cache") },
            "--scene", "proof", "--smoke", "2", "--out", shots);
        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.True(File.Exists(Path.Combine(shots, "smoke.png")), errors);
    }
}
