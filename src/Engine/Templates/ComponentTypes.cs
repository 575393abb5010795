using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarnwick.Engine;

/// <summary>
/// The component types that templates can name, by full and by short name. Only assemblies that can hold
/// components are read: the engine's own and those that reference it (the game's), not the runtime's or the
/// libraries' (the web server's among them). An assembly that loads later is added when it loads.
/// The index holds type names read from each assembly's metadata; a type itself is loaded only when a
/// template names it, so the first template does not load every type of the game.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();

    /// <summary>Full type name (nested types as "Outer+Inner") to the assemblies defining it, in reading order.</summary>
    private static readonly Dictionary<string, List<Assembly>> ByFullName = new(StringComparer.Ordinal);

    /// <summary>Short type name to the full names that end in it.</summary>
    private static readonly Dictionary<string, List<string>> ByShortName = new(StringComparer.Ordinal);

    /// <summary>Answers given so far (null for names that find no single component type); emptied when an assembly is added.</summary>
    private static readonly Dictionary<string, Type?> Answers = new(StringComparer.Ordinal);

    private static readonly HashSet<Assembly> Read = new();
    private static bool indexed;

    /// <summary>The component type of the full name, or else of the short name when one component type alone has it.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            IndexLoaded();
            if (!Answers.TryGetValue(name, out var type))
            {
                type = ByFull(name) ?? ByShort(name);
                Answers[name] = type;
            }

            return type;
        }
    }

    /// <summary>Indexes the assemblies loaded now, and from then on each one as it loads.</summary>
    public static void Index()
    {
        lock (Gate)
        {
            IndexLoaded();
        }
    }

    private static void IndexLoaded()
    {
        if (indexed)
        {
            return;
        }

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

    private static Type? ByFull(string fullName)
    {
        if (ByFullName.TryGetValue(fullName, out var assemblies))
        {
            foreach (var asm in assemblies)
            {
                if (ComponentIn(asm, fullName) is { } t)
                {
                    return t;
                }
            }
        }

        return null;
    }

    private static Type? ByShort(string shortName)
    {
        if (!ByShortName.TryGetValue(shortName, out var fullNames))
        {
            return null;
        }

        Type? found = null;
        foreach (var fullName in fullNames)
        {
            foreach (var asm in ByFullName[fullName])
            {
                if (ComponentIn(asm, fullName) is { } t && t != found)
                {
                    if (found != null)
                    {
                        return null; // two component types share the short name: only full names find them
                    }

                    found = t;
                }
            }
        }

        return found;
    }

    private static Type? ComponentIn(Assembly asm, string fullName)
    {
        Type? t;
        try
        {
            t = asm.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }

        return t != null && typeof(Component).IsAssignableFrom(t) ? t : null;
    }

    private static void Add(Assembly asm)
    {
        if (!Read.Add(asm) || !CanHoldComponents(asm))
        {
            return;
        }

        Answers.Clear();
        var names = new List<string>();
        if (!ReadTypeNames(asm, names))
        {
            names.Clear();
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
                if (t?.FullName != null)
                {
                    names.Add(t.FullName);
                }
            }
        }

        foreach (var fullName in names)
        {
            if (!ByFullName.TryGetValue(fullName, out var assemblies))
            {
                assemblies = new List<Assembly>(1);
                ByFullName[fullName] = assemblies;
                var shortName = ShortNameOf(fullName);
                if (!ByShortName.TryGetValue(shortName, out var fullNames))
                {
                    fullNames = new List<string>(1);
                    ByShortName[shortName] = fullNames;
                }

                fullNames.Add(fullName);
            }

            assemblies.Add(asm);
        }
    }

    /// <summary>The part of a full name after its namespace and enclosing types.</summary>
    private static string ShortNameOf(string fullName)
    {
        var cut = fullName.LastIndexOfAny(['.', '+']);
        return cut < 0 ? fullName : fullName[(cut + 1)..];
    }

    /// <summary>The full names of the assembly's types from its file's metadata; false when there is no file to read.</summary>
    private static bool ReadTypeNames(Assembly asm, List<string> into)
    {
        if (asm.IsDynamic || string.IsNullOrEmpty(asm.Location) || !File.Exists(asm.Location))
        {
            return false;
        }

        try
        {
            using var pe = new PEReader(File.OpenRead(asm.Location));
            var md = pe.GetMetadataReader();
            foreach (var handle in md.TypeDefinitions)
            {
                into.Add(FullNameOf(md, md.GetTypeDefinition(handle)));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string FullNameOf(MetadataReader md, TypeDefinition type)
    {
        var name = md.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullNameOf(md, md.GetTypeDefinition(declaring)) + "+" + name;
        }

        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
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
