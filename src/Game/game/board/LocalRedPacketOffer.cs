using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The red packet of a run without a red-packet server (and of tests): a local offer that appears when checked for, and a placeholder
/// envelope. No money moves and nothing is credited.
/// </summary>
public sealed class LocalRedPacketOffer : IRedPacketAccess
{
    /// <summary>Runs when the envelope closes, before the main screen hears of it.</summary>
    public event Action? EnvelopeClosed;

    /// <summary>The placeholder has no envelope screen to close: it closes as soon as it opens (the next countdown starts).</summary>
    public bool ClosesAtOnce { get; set; } = true;

    public bool IsNextVersion { get; set; }

    public bool IsCanCheckRed { get; set; } = true;

    public bool isHaveRedCash { get; set; }

    public bool MaskShown { get; private set; }

    public void CheckRedPackage() => isHaveRedCash = true;

    public void ClearNextHint(bool audio)
    {
    }

    public bool GetADHandler(int kind)
    {
        if (MaskShown)
        {
            return false;
        }

        LogManager.LogInfo("red packet: placeholder envelope shown; no money moves");
        MaskShown = true;
        if (ClosesAtOnce)
        {
            CloseRedEnvelope();
        }

        return true;
    }

    public void OpenRedPacket()
    {
        LogManager.LogInfo("red packet: placeholder envelope opened; nothing credited");
        CloseRedEnvelope();
    }

    public void CloseRedEnvelope()
    {
        if (!MaskShown)
        {
            return;
        }

        MaskShown = false;
        isHaveRedCash = false;
        EnvelopeClosed?.Invoke();
        MainLogicSignalManager.Instance?.ViewSignalManager.StartRedPackageCountDownSignal.Dispatch();
    }

    public void RefreshButton(RedPacketButtonParameter parameter)
    {
    }

    public void PlayRedPacketAnimation() => LogManager.LogInfo("red packet: button animation");

    public void HideGetAD()
    {
    }
}
