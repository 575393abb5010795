/*
 * Turns the controller type in an effect's data into a constructor call through one lookup table,
 * built on the first request and shared afterwards. The manager calls it while creating an effect
 * and passes no view; its spawn routine sets the view later. A null answer makes the manager's
 * create and open calls return null too.
 */
using com.brenmoor.Common;
using com.brenmoor.Logic.UI;

namespace com.brenmoor.SDK.UI;

/// <summary>Makes the controller class that an effect's controller data names.</summary>
public static class UIDynamicEffectControllerFactory
{
    /// <summary>
    /// Mirrors the constructors' parameters, so table entries only forward their arguments.
    /// </summary>
    public delegate IUIDynamicEffectController NewDelegate(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent);

    /// <summary>
    /// A controller class needs an entry here before New can make it. Entries are set by index, so
    /// a repeated key would silently replace the earlier one instead of throwing.
    /// </summary>
    private static readonly Lazy<Dictionary<UIDynamicEffectControllerType, NewDelegate>> s_FactoryDict = new(() => new()
    {
        [UIDynamicEffectControllerType.Default] = static (d, n, v, e) => new UIDynamicEffectControllerDefault(d, n, v, e),
        [UIDynamicEffectControllerType.Move2To2D] = static (d, n, v, e) => new UIDynamicEffectControllerMove2To2D(d, n, v, e),
        [UIDynamicEffectControllerType.Move2To3D] = static (d, n, v, e) => new UIDynamicEffectControllerMove2To3D(d, n, v, e),
        [UIDynamicEffectControllerType.Move3To2D] = static (d, n, v, e) => new UIDynamicEffectControllerMove3To2D(d, n, v, e),
        [UIDynamicEffectControllerType.Move3To3D] = static (d, n, v, e) => new UIDynamicEffectControllerMove3To3D(d, n, v, e),
        [UIDynamicEffectControllerType.MoveAndRotate3To3D] = static (d, n, v, e) => new UIDynamicEffectControllerMoveAndRotate3To3(d, n, v, e),
        [UIDynamicEffectControllerType.MoveLineRenderMove2To2] = static (d, n, v, e) => new UIDynamicEffectControllerLineRenderMove2To2D(d, n, v, e),
    });

    /// <summary>A new controller of the class the data's controller type selects; none (with an error line) for a type without one.</summary>
    public static IUIDynamicEffectController? New(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
    {
        var type = controllerData.ControllerType;
        // The type comes from data and may have no entry; plain indexing would throw, and the
        // manager's create call does not catch.
        if (!s_FactoryDict.Value.TryGetValue(type, out var make))
        {
            LogManager.LogError("Doesn't register in UIDynamicEffectControllerFactory: ", TypeText(type));
            return null;
        }

        return make(controllerData, name, view, onDestroyEvent);
    }

    /// <summary>
    /// A member name in the log means a declared type lacks an entry; a bare number means the enum
    /// has no such value.
    /// </summary>
    private static string TypeText(UIDynamicEffectControllerType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
