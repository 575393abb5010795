namespace com.brenmoor.MainLogic;

/// <summary>
/// What the play field and the main screen need of the red-packet service: whether an offer waits, the review and
/// activity switches, the envelope and the red-packet button. The service and its server decide every amount.
/// </summary>
public interface IRedPacketAccess
{
    /// <summary>Review mode: no countdown.</summary>
    bool IsNextVersion { get; }

    /// <summary>The activity model lets red packets be checked.</summary>
    bool IsCanCheckRed { get; }

    /// <summary>An offer is waiting.</summary>
    bool isHaveRedCash { get; }

    /// <summary>One of the service's dialogs is open.</summary>
    bool MaskShown { get; }

    /// <summary>Asks the service to check for an offer.</summary>
    void CheckRedPackage();

    /// <summary>The next offer comes without the hint animation (and, with <paramref name="audio"/>, without its sound).</summary>
    void ClearNextHint(bool audio);

    /// <summary>Opens the envelope of a blasted red-packet bomb; false when it could not be opened.</summary>
    bool GetADHandler(int kind);

    /// <summary>Sends the gain request of the opened envelope.</summary>
    void OpenRedPacket();

    void CloseRedEnvelope();

    /// <summary>The red-packet button's offer and cash parts.</summary>
    void RefreshButton(RedPacketButtonParameter parameter);

    /// <summary>The red-packet button's attention animation.</summary>
    void PlayRedPacketAnimation();

    /// <summary>Hides the button's offer part.</summary>
    void HideGetAD();
}
