namespace com.brenmoor.SDK;

/// <summary>
/// The start of the ad facade, as the SDK bridge's start reaches it: bound in the cross-context binder by
/// whoever composes the ad facade. Unbound, the bridge's start skips it.
/// </summary>
public interface IAdFacadeStart
{
    void InitSDK();
}
