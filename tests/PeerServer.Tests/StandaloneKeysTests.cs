using System.Collections;
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.PeerServer.Protocols;
using Tarnwick.PeerServer.Tests.Protocols;
using Xunit;

namespace Tarnwick.PeerServer.Tests;

/// <summary>
/// The standalone server ("--peer URL" against it) checks the game's requests with the keys the game signs them
/// with: a game on its shipped settings, or on keys both are given through the environment, is answered.
/// </summary>
public sealed class StandaloneKeysTests
{
    public static TheoryData<string[]> Environments => new()
    {
        Array.Empty<string>(),
        new[] { nameof(GameSettings.RedPacketSignKey), "EnvironmentSignKey01", nameof(GameSettings.OrvaneThirdRegKey), "report-key", nameof(GameSettings.RealNameSignKey), "EnvironmentRealNameKey1" },
        new[] { nameof(GameSettings.RedPacketSignKey), "" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_standalone_server_takes_the_keys_the_game_signs_with(string[] pairs)
    {
        var environment = new Hashtable();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            environment[GameSettings.EnvironmentName(pairs[i])] = pairs[i + 1];
        }

        var game = GameSettings.Load(null, environment);
        var options = PeerCommandLine.Parse([], out var error, environment)!.Options;
        Assert.Equal("", error);
        Assert.Equal((game.RedPacketSignKey, game.OrvaneThirdRegKey, game.RealNameSignKey), (options.RedPacketSignKey, options.OrvaneThirdRegKey, options.RealNameSignKey));

        // The game's first red-packet request, signed with its own key, gets the information reply, not a refusal.
        var clock = new FixedClock();
        options.Clock = clock;
        var request = new CGRedPackInfo("device-1-com.brenmoor.tarnwick", "com.brenmoor.tarnwick", clock.Now.ToUnixTimeMilliseconds(), game.RedPacketSignKey);
        var (status, reply) = new RedPacketServer(options).Handle(request.path, [.. Encoding.UTF8.GetBytes(request.ToJson()), 0, 0, 0, 0]);
        Assert.Equal(200, status);
        Assert.NotNull(reply);
    }
}
