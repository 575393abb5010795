using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>A rewarded video the test answers: ready or not, and each shown video's two outcomes kept for the test.</summary>
public sealed class FakeVideo : IRewardVideo
{
    public bool Ready = true;

    /// <summary>Answer every show at once with success.</summary>
    public bool AutoSucceed;

    public int Loads;

    public int Shows;

    public Action? Success;

    public Action? Failure;

    public bool IsReady() => Ready;

    public void Show(Action success, Action failure)
    {
        Shows++;
        Success = success;
        Failure = failure;
        if (AutoSucceed)
        {
            success();
        }
    }

    public void Load() => Loads++;
}

/// <summary>A red-packet service with a packet on offer or not.</summary>
public sealed class FakeRedPackets : IRedPacketOffers
{
    public bool IsHaveRedCash { get; set; }

    public bool IsMaskShowing { get; set; }

    public int Checks;

    public int Opened;

    public void CheckRedPackage() => Checks++;

    public int Envelopes;

    public void OpenRedPacket() => Opened++;

    public void GetADHandler(int kind) => Envelopes += kind == 1 ? 1 : 0;
}
