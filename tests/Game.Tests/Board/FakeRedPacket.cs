/*
 * Lets a board test play the red-packet service: the test sets properties and flags to choose the
 * answers, and reads the counters to see what was asked. MaskShown ties the calls together, since
 * GetADHandler raises it and then refuses until CloseRedEnvelope lowers it.
 */
using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The red-packet service as the board sees it: an offer and an envelope set by hand, with what was asked of it.</summary>
internal sealed class FakeRedPacket : IRedPacketAccess
{
    public bool IsNextVersion { get; set; }
    public bool IsCanCheckRed { get; set; } = true;
    public bool isHaveRedCash { get; set; }
    public bool MaskShown { get; set; }
    public bool Throws;
    public bool HiddenGetAD;
    public int Checks;
    public int Opened;

    public void CheckRedPackage() => Checks++;

    public void ClearNextHint(bool audio)
    {
    }

    /// <summary>
    /// Throws is looked at first, so a failing call changes neither Opened nor MaskShown; a refused
    /// call is not counted either.
    /// </summary>
    public bool GetADHandler(int kind)
    {
        if (Throws)
        {
            throw new InvalidOperationException("envelope template missing");
        }

        if (MaskShown)
        {
            return false;
        }

        Opened++;
        MaskShown = true;
        return true;
    }

    public int Gains;

    public int Closes;

    public void OpenRedPacket() => Gains++;

    public void CloseRedEnvelope()
    {
        Closes++;
        MaskShown = false;
    }

    public void RefreshButton(RedPacketButtonParameter parameter)
    {
    }

    public void PlayRedPacketAnimation()
    {
    }

    public void HideGetAD() => HiddenGetAD = true;
}
