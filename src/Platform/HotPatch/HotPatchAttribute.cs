namespace Tarnwick.Platform.HotPatch;

/// <summary>
/// Marks a static method of a patch assembly as the new body of the hooked method with this id (the woven
/// <c>HookIds</c> member). The parameters are the hooked method's, with its instance first when it has one.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class HotPatchAttribute(int id) : Attribute
{
    public int Id { get; } = id;
}
