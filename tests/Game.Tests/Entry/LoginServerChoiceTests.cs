/*
 * Checks how the login model turns a server list and the stored account data into rows and groups.
 * Servers parses the JSON constant and initialises it, PlayedOn10 supplies one played role, and
 * the tests pass both to the static choice methods of LoginModel.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.Json;
using Tarnwick.Game.Tests.Config;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>The login's server choice: shown servers only, in the asked order, with the role played on each.</summary>
public sealed class LoginServerChoiceTests
{
    /// <summary>
    /// Server 20 is the hidden one, and 40 sits in another group than 10 and 30. Id 99, which the
    /// tests ask for, is absent.
    /// </summary>
    private const string List = """
        {"_infos":[
          {"Index":1,"Id":10,"IsShow":1,"Group":1},
          {"Index":2,"Id":20,"IsShow":0,"Group":1},
          {"Index":3,"Id":30,"IsShow":1,"Group":1},
          {"Index":4,"Id":40,"IsShow":1,"Group":7}
        ],"_groups":[{"Id":1,"Name":"A"},{"Id":7,"Name":"C"}]}
        """;

    private static ServerListConfig Servers()
    {
        var list = JsonFieldMapping.FromJson<ServerListConfig>(List)!;
        list.Init();
        return list;
    }

    /// <summary>
    /// A role is stored under server 10 alone, so a choice of server 30 must come back without one.
    /// </summary>
    private static SystemSetting PlayedOn10()
    {
        var system = new SystemSetting();
        system.AccountServerInfoList.Add(10, new SystemSetting.AccountServerData { RoleName = "Ann", RoleLevel = "7" });
        return system;
    }

    [Fact]
    public void ARowCarriesTheRolePlayedThereOrAnEmptyOne()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        var servers = Servers();

        var played = LoginModel.ChooseServer(servers, PlayedOn10(), 10)!;
        var fresh = LoginModel.ChooseServer(servers, PlayedOn10(), 30)!;

        Assert.Equal((10, true, "Ann", "7"), (played.ServerInfo!.Id, played.IsHaveData, played.PlayerName, played.PlayerLevel));
        // A server with no role still gives a row, with an empty name and the level "0" instead of
        // nulls.
        Assert.Equal((30, false, "", "0"), (fresh.ServerInfo!.Id, fresh.IsHaveData, fresh.PlayerName, fresh.PlayerLevel));
        // Null settings are accepted too and count as nothing played.
        Assert.False(LoginModel.ChooseServer(servers, null, 30)!.IsHaveData);
    }

    [Fact]
    public void HiddenAndUnknownServersAreLeftOutAndTheAskedOrderKept()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        var servers = Servers();

        Assert.Null(LoginModel.ChooseServer(servers, null, 20));
        Assert.Null(LoginModel.ChooseServer(servers, null, 99));
        // The hidden 20 and the unknown 99 drop out, and 40 stays ahead of 10 although the list
        // itself has 10 first.
        Assert.Equal([40, 10], LoginModel.ChooseServers(servers, null, [20, 40, 99, 10]).Select(r => r.ServerInfo!.Id));
    }

    [Fact]
    public void GroupsAreFoundByTheirPlaceInTheGroupedList()
    {
        using var env = new AppEnvironment("com.partner.app", "1.0.0");
        var servers = Servers();
        // The count is read from the grouped list, so valid places run from 0 to count - 1; count
        // itself and -1 are the nearest misses on either side.
        var count = servers.AllGroupServerDic.Count;

        Assert.Equal("A", LoginModel.ChooseGroup(servers, 0)?.Name);
        Assert.Null(LoginModel.ChooseGroup(servers, count));
        Assert.Null(LoginModel.ChooseGroup(servers, -1));
        Assert.Null(LoginModel.ChooseGroup(null, 0));
    }
}
