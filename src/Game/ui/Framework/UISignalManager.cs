/*
 * Declares the UI requests as separate signal classes and holds one instance of each in a
 * singleton. A requester dispatches on a field of UISignalManager with the payload fixed by that
 * signal's type arguments, and whatever listens to that same instance receives it. Requester and
 * listener therefore share only the signal object and its payload type.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

public sealed class OpenUISignal : Signal<OpenUICommand.CommandParam>
{
}

/// <summary>Argument: the UI to open when the history ends up empty (-1: none).</summary>
public sealed class BackOpenFormerUIsSignal : Signal<UIDefine.Name>
{
}

public sealed class CloseUISignal : Signal<UIDefine.Name>
{
}

/// <summary>
/// Has the same payload as CloseUISignal but is a separate type and instance, so a listener on one
/// does not hear the other.
/// </summary>
public sealed class CloseUIAndPromptSignal : Signal<UIDefine.Name>
{
}

/// <summary>
/// Carries no payload, so a listener must find the open views itself, for example in
/// UIModel.ActiveUIViews.
/// </summary>
public sealed class CloseAllUIBeforeChangeSceneSignal : Signal
{
}

public sealed class ShowHideAllUISignal : Signal<bool>
{
}

public sealed class ShowPromptSignal : Signal<string>
{
}

public sealed class QiPaoSignal : Signal<string, Transform>
{
}

public sealed class OpenMessageBoxSignal : Signal<OpenMessageBoxCommand.CommandParam>
{
}

public sealed class ReturnToMainUISignal : Signal
{
}

public sealed class ShowOrHideSceneBackgroundSignal : Signal<bool, SpriteId>
{
}

public sealed class AddExpPromptSignal : Signal<AddExpPromptCommand.CommandParam>
{
}

public sealed class ZhanLiChangePromptSignal : Signal<ZhanLiChangePromptCommand.CommandParam>
{
}

/// <summary>The UI requests; every other subsystem asks for UI work only through these. The fields are never replaced.</summary>
public sealed class UISignalManager : Singleton<UISignalManager>
{
    /// <summary>
    /// Each field shares its type's name; readonly keeps the instance, so listeners stay attached
    /// to the object that requesters dispatch on.
    /// </summary>
    public readonly OpenUISignal OpenUISignal = new();
    public readonly BackOpenFormerUIsSignal BackOpenFormerUIsSignal = new();
    public readonly CloseUISignal CloseUISignal = new();
    public readonly CloseUIAndPromptSignal CloseUIAndPromptSignal = new();
    public readonly CloseAllUIBeforeChangeSceneSignal CloseAllUIBeforeChangeSceneSignal = new();
    public readonly ShowHideAllUISignal ShowHideAllUISignal = new();
    public readonly ShowPromptSignal ShowPromptSignal = new();
    public readonly QiPaoSignal QiPaoSignal = new();
    public readonly OpenMessageBoxSignal OpenMessageBoxSignal = new();
    public readonly ReturnToMainUISignal ReturnToMainUISignal = new();
    public readonly ShowOrHideSceneBackgroundSignal ShowOrHideSceneBackgroundSignal = new();
    public readonly AddExpPromptSignal AddExpPromptSignal = new();
    public readonly ZhanLiChangePromptSignal ZhanLiChangePromptSignal = new();

    /// <summary>
    /// Private, so other classes cannot use new to make a second set of signals that existing
    /// listeners would not hear.
    /// </summary>
    private UISignalManager()
    {
    }
}
