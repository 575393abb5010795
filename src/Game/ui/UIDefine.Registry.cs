using System.Reflection;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The open types, and the registry pairing each UI with its view class and the context that owns it.</summary>
public static partial class UIDefine
{
    /// <summary>How a UI is shown: replacing everything as a full screen, or over the view below as a pop-up.</summary>
    public enum OpenType
    {
        FullScreen = 0,
        PopUp = 1,
    }

    /// <summary>The view class and owning context's root object of a UI.</summary>
    public readonly record struct Define(Type ViewType, GameObject? Root);

    // The view class of every UI that has one, by class name; a class not (yet) in the program is left out.
    private static readonly (Name Name, string ViewClass)[] s_ViewClasses =
    {
        (Name.GetTiLi, "GetTiLiUIView"),
        (Name.GetSomethingSuccess, "GetSomethingSuccessUIView"),
        (Name.Main, "MainUIView"),
        (Name.BallGrage, "GradeUIView"),
        (Name.HallMain, "HallUIView"),
        (Name.LevelSelect, "LevelSelectUIView"),
        (Name.Settlement, "SettlementUIView"),
        (Name.RoleTuJian, "RoleTuJianUIView"),
        (Name.Hint, "HintUIView"),
        (Name.GetItem, "GetItemUIView"),
        (Name.Role, "RoleUIView"),
        (Name.AntiAddiction, "AntiAddictionUIView"),
        (Name.RealNameAuthentication, "RealNameAuthenticationUIView"),
        (Name.RedPacketTiXianJiLu, "RedPacketTiXianJiLuUIView"),
        (Name.RedPacketTiXian, "RedPacketTiXianUIView"),
        (Name.Login, "LoginUIView"),
        (Name.ChipMain, "ChipMainUIView"),
        (Name.MessageBox, "MessageBoxUIView"),
        (Name.MessageBox1, "MessageBox1UIView"),
        (Name.MessageBox2, "MessageBox2UIView"),
        (Name.MessageBox3, "MessageBox3UIView"),
        (Name.MessageTextBox, "MessageTextBoxUIView"),
        (Name.MessageBoxBuy, "MessageBoxBuyUIView"),
        (Name.MessageBoxConnection, "MessageBoxConnectionUIView"),
        (Name.SceneLoading, "SceneLoadingUIView"),
        (Name.Daily, "DailyUIView"),
    };

    private static readonly object s_Gate = new();
    private static Dictionary<Name, Define>? s_nameDefineDict;
    private static Dictionary<Type, Name>? _typeNameDict;

    /// <summary>UI name to (view class, owning context's root object); the root is empty until a context binds the view.</summary>
    public static Dictionary<Name, Define> NameDefineDict
    {
        get
        {
            lock (s_Gate)
            {
                return s_nameDefineDict ??= BuildNameDefineDict();
            }
        }
    }

    /// <summary>View class to UI name, built once from <see cref="NameDefineDict"/>.</summary>
    public static Dictionary<Type, Name> TypeNameDict
    {
        get
        {
            lock (s_Gate)
            {
                if (_typeNameDict != null)
                {
                    return _typeNameDict;
                }

                var map = new Dictionary<Type, Name>();
                foreach (var (name, define) in NameDefineDict)
                {
                    if (!map.TryAdd(define.ViewType, name))
                    {
                        LogManager.LogError(define.ViewType);
                    }
                }

                return _typeNameDict = map;
            }
        }
    }

    /// <summary>
    /// Records that a context bound <paramref name="viewType"/>: its UI's views are then created under
    /// <paramref name="contextRoot"/>. A view class without a UI name is an error line and records nothing.
    /// </summary>
    public static bool RecordBinding(Type viewType, GameObject? contextRoot)
    {
        if (!TypeNameDict.TryGetValue(viewType, out var name))
        {
            LogManager.LogError("没有找到对应", viewType, "的UI名");
            return false;
        }

        lock (s_Gate)
        {
            NameDefineDict[name] = new Define(viewType, contextRoot);
        }

        return true;
    }

    /// <summary>Gives a UI a view class of its own choosing (hosts and tests that bring their own views).</summary>
    internal static void SetDefine(Name name, Type viewType, GameObject? root)
    {
        lock (s_Gate)
        {
            NameDefineDict[name] = new Define(viewType, root);
            _typeNameDict = null;
        }
    }

    /// <summary>Back to the registry the program's classes give.</summary>
    internal static void ResetDefines()
    {
        lock (s_Gate)
        {
            s_nameDefineDict = null;
            _typeNameDict = null;
        }
    }

    private static Dictionary<Name, Define> BuildNameDefineDict()
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        Type[] types;
        try
        {
            types = typeof(UIDefine).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        foreach (var type in types)
        {
            if (typeof(UIView).IsAssignableFrom(type) && !type.IsAbstract)
            {
                byName.TryAdd(type.Name, type);
            }
        }

        var dict = new Dictionary<Name, Define>();
        foreach (var (name, viewClass) in s_ViewClasses)
        {
            if (byName.TryGetValue(viewClass, out var type))
            {
                dict[name] = new Define(type, null);
            }
        }

        return dict;
    }
}
