namespace com.brenmoor.shell;

/// <summary>
/// Present when the host switched the patch pipeline on: after the app information the shell then fetches the
/// content server's signed patch record and the patches it lacks. <paramref name="PublicKey"/> is the content
/// server's patch signing key (base64 SubjectPublicKeyInfo, ECDSA P-256); empty refuses every patch.
/// </summary>
public sealed record PatchPipelineOptions(string PublicKey)
{
    /// <summary>Each patch-server request gives up after this long without an answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
