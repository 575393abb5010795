namespace com.brenmoor.Common;

/// <summary>
/// The patch version record the content server publishes as "patchversion.json", signed in
/// "patchversion.json.sig". Besides the patch names and restart marks it holds, per patch file, what the
/// download must be (size, SHA-256) and what the decompressed pack holds (its length and every entry).
/// </summary>
public sealed class PatchVersion
{
    public string AppVersion = "";
    public int UpdateDataVersion;
    public int UpdateCodeVersion;
    public string ResourceVersion = "";
    public List<bool> ContainBytes = [];
    public List<string> PatchFiles = [];
    public List<PatchFile> Patches = [];

    /// <summary>The record of a patch file by name; null when the record has none.</summary>
    public PatchFile? Find(string name) => Patches.Find(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    /// <summary>One patch file: an LZMA-compressed folder pack.</summary>
    public sealed class PatchFile
    {
        public string Name = "";
        public long Size;
        public string Sha256 = "";
        public long UnpackedSize;
        public List<PatchEntry> Entries = [];
    }

    /// <summary>One file of a patch's pack.</summary>
    public sealed class PatchEntry
    {
        public string Path = "";
        public long Size;
        public string Sha256 = "";
    }
}
