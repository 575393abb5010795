namespace Tarnwick.Platform.HotPatch;

/// <summary>
/// The hot-patch machine: takes a patch file of the installed version and replaces the bodies of the hooked
/// methods with the patched ones. A machine runs a patch only when its signature verifies against the public
/// key compiled into the build; it throws <see cref="HotPatchRefusedException"/> with the reason when it refuses one.
/// </summary>
public interface IHotPatchMachine
{
    /// <summary>Loads the patch read from the stream.</summary>
    void Load(Stream patch);
}

/// <summary>The desktop build has no patch machine: a patch file is reported and left unused.</summary>
public sealed class NoHotPatchMachine : IHotPatchMachine
{
    public static NoHotPatchMachine Instance { get; } = new();

    public const string Message = "no patch machine: the desktop build does not run hot patches; the patch file is left unused";

    public void Load(Stream patch) => Tarnwick.Engine.EngineLog.LogWarning(Message);
}
