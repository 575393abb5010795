namespace com.brenmoor.shell;

/// <summary>Ids of the shell's own texts; -1 stands for none and is not a member.</summary>
public enum ShellTextDictType
{
    DisconnectWifi = 1,
    DownloadPatchVersion = 2,
    HandlePatchVersion = 3,
    DownloadPatch = 4,
    DecompressPatch = 5,
    UnpackPatch = 6,
    UpdatePatchFail = 7,
    BytesPatch = 8,
    DownloadAffiche = 9,
    DownloadServerList = 10,
    LoadingResource = 11,
    RenewDownload = 12,
    DownLoadFail = 13,
}
