using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// The component types that templates can name, indexed once by full and by short name. Only assemblies
/// that can hold components are read: the engine's own and those that reference it (the game's), not the
/// runtime's or the libraries' (the web server's among them). An assembly that loads later is added when
/// it loads.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    /// <summary>By short name; null where two types share it (then only the full name finds them).</summary>
    private static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);

    private static readonly HashSet<Assembly> Read = new();
    private static bool indexed;

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (!indexed)
            {
                indexed = true;
                AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
                {
                    lock (Gate)
                    {
                        Add(e.LoadedAssembly);
                    }
                };
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                {
                    Add(asm);
                }
            }

            if (ByFullName.TryGetValue(name, out var exact))
            {
                return exact;
            }

            return ByShortName.TryGetValue(name, out var bare) ? bare : null;
        }
    }

    private static void Add(Assembly asm)
    {
        if (!Read.Add(asm) || !CanHoldComponents(asm))
        {
            return;
        }

        Type?[] types;
        try
        {
            types = asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var t in types)
        {
            if (t == null || !typeof(Component).IsAssignableFrom(t))
            {
                continue;
            }

            if (t.FullName != null)
            {
                ByFullName.TryAdd(t.FullName, t);
            }

            ByShortName[t.Name] = ByShortName.TryGetValue(t.Name, out var seen) && seen != t ? null : t;
        }
    }

    private static bool CanHoldComponents(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine)
        {
            return true;
        }

        if (asm.IsDynamic)
        {
            return false;
        }

        var engineName = engine.GetName().Name;
        foreach (var reference in asm.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
            {
                return true;
            }
        }

        return false;
    }
}
