/*
 * Checks the peer's real-name endpoint against queries built by the game's own RealNameCheck, and
 * then a whole verification with its saved result. The peer and the queries share one fixed
 * moment, so time limits can be tested to the second. The first theory spoils one field per row
 * and expects that field's code. The last test swaps process-wide stores and clock for its own,
 * reopens the stores to imitate a restart, and puts the old ones back.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public sealed class RealNameProtocolTests
{
    private const string Key = "PeerRealNameSignKey1234";
    private const int Game = 12;
    private static readonly DateTimeOffset Now = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Completes 17 digits with the computed check character, so a number is wrong only where a
    /// test makes it so.
    /// </summary>
    private static string Number(string first17) => first17 + IdCardNumber.CheckCharacter(first17);

    private static readonly string Valid = Number("11010119900307123");

    private static async Task<string> Get(PeerHost peer, string query)
    {
        using var client = new HttpClient();
        return await client.GetStringAsync(peer.AccountServerBaseUrl + "local.faceid.php?" + query);
    }

    private static Task<PeerHost> Start() =>
        PeerHost.StartAsync(0, new PeerOptions { RealNameSignKey = Key, RealNameGameId = Game, Clock = new FixedClock { Now = Now } });

    // Each row spoils one field of a query the game signs; the peer names that field's code.
    [Theory]
    [InlineData("valid", "ok:1")]
    [InlineData("name", "fail:1")]
    [InlineData("idcard", "fail:2")]
    [InlineData("checkdigit", "fail:2")]
    [InlineData("timestamp", "fail:3")]
    [InlineData("gameid", "fail:4")]
    [InlineData("userid", "fail:5")]
    [InlineData("sign", "fail:6")]
    public async Task The_check_answers_the_code_of_the_one_bad_field(string spoil, string answer)
    {
        await using var peer = await Start();
        // The extra 789 ms makes the second and millisecond readings differ: the time stamp drops
        // them, while the user id ends in 789.
        var ms = Now.ToUnixTimeMilliseconds() + 789;
        var name = spoil == "name" ? "x1" : "张三";
        var number = spoil switch
        {
            "idcard" => "11010119901307123" + "X",
            "checkdigit" => Valid[..17] + (Valid[17] == '0' ? '1' : '0'),
            _ => Valid,
        };
        var key = spoil == "sign" ? "another key" : Key;
        var query = spoil switch
        {
            "timestamp" => RealNameCheck.Query(ms - 301_000, Game, name, number, key),
            "gameid" => RealNameCheck.Query(ms, 13, name, number, key),
            _ => RealNameCheck.Query(ms, Game, name, number, key),
        };
        if (spoil == "userid")
        {
            // A user id that is not the reading the time stamp came from, signed as it stands.
            var s = (ms / 1000).ToString();
            var other = (ms + 5000).ToString();
            // Written by hand because the two time readings must disagree by five seconds. The
            // sign covers seconds, number, game id, user id and key in that order, so it still
            // matches and only the user id is at fault.
            query = "timestamp=" + s + "&userid=" + other + "&gameid=12&name=" + Uri.EscapeDataString(name) + "&idcard=" + number
                + "&sign=" + StringUtils.GetMD5(s + number + "12" + other + key);
        }

        Assert.Equal(answer, await Get(peer, query));
    }

    [Fact]
    public async Task A_time_stamp_300_seconds_away_still_passes()
    {
        await using var peer = await Start();
        // Exactly 300,000 ms ahead, so the limit itself counts as allowed.
        Assert.Equal("ok:1", await Get(peer, RealNameCheck.Query(Now.ToUnixTimeMilliseconds() + 300_000, Game, "李四", Number("44030419851231001"), Key)));
    }

    [Fact]
    public async Task A_verification_against_the_peer_keeps_only_protected_values_that_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "realname-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        // These statics are shared by the whole process, so they are saved before the first change
        // and restored in the finally block even when an assertion fails.
        var savedStore = PlayerPrefsSystem.Store;
        var savedKeys = ProtectedText.KeyStore;
        var savedTime = SystemTimeManager.TimeProvider;
        try
        {
            // The second call plays the restart: new store objects over the same folder can only
            // know what was written there, including the key that unprotects the values.
            void Open()
            {
                PlayerPrefsSystem.Store = new KeyValueStore(folder, "prefs");
                ProtectedText.KeyStore = new ProtectedKeyStore(Path.Combine(folder, "install.key"));
            }

            Open();
            SystemTimeManager.TimeProvider = new FixedClock { Now = Now };
            await using var peer = await Start();
            var records = new GameRecord();
            var screens = new Prompts();
            var check = new RealNameCheck(() => new SystemTimeManager(), records, screens, new BlockingGetter(), () => new RealNameSettings(peer.AccountServerBaseUrl, Game, Key));
            var outcome = new List<bool>();
            // BlockingGetter calls back before Send returns, so the outcome can be checked on the
            // next line without waiting.
            check.Send("张三", Valid, outcome.Add);

            Assert.Equal([true], outcome);
            Assert.Equal([RealNameCheck.Verified], screens.Texts);
            // Reads the raw file rather than the store, since the store would hand back the
            // unprotected number.
            var text = File.ReadAllText(PlayerPrefsSystem.Store!.FilePath);
            Assert.DoesNotContain(Valid, text);
            Open();
            // Created after Open, so it loads through the new stores and not from the record used
            // above.
            var again = new GameRecord().System;
            Assert.Equal(("张三", Valid), (again.Name, again.IdCard));
        }
        finally
        {
            PlayerPrefsSystem.Store = savedStore;
            ProtectedText.KeyStore = savedKeys;
            SystemTimeManager.TimeProvider = savedTime;
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Prompts : IAntiAddictionScreens
    {
        public List<string> Texts { get; } = new();

        public void Open(UIDefine.Name name)
        {
        }

        public void Close(UIDefine.Name name)
        {
        }

        public void Prompt(string text) => Texts.Add(text);
    }

    /// <summary>
    /// Does the request on the calling thread and invokes the callback inside Get. The first
    /// argument is true for any status, as a reply did arrive; a failed connection throws instead.
    /// </summary>
    private sealed class BlockingGetter : ITextGetter
    {
        public void Get(string url, Action<TextReply> done)
        {
            using var client = new HttpClient();
            using var reply = client.GetAsync(url).GetAwaiter().GetResult();
            done(new TextReply(true, (long)reply.StatusCode, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()));
        }
    }
}
