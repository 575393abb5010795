using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.Loader;

namespace Tarnwick.Platform.HotPatch;

/// <summary>
/// The hot-patch machine over an assembly woven by tools/HookWeaver. A patch file is read only once its signature
/// checks against the key compiled into this build (the build property HotPatchPublicKey; empty refuses every
/// patch, and nothing at run time can replace it). Then its app version and id table must be this build's, each id
/// must be a hooked method, and the patch assembly — loaded into a collectible context of its own that takes the
/// game's assemblies from the default one — must hold exactly one static replacement per id, of exactly the
/// hooked method's shape (its instance first). Only after every check are the slots set; a refused patch sets none,
/// and its context is unloaded.
/// </summary>
public sealed class HotPatchMachine : IHotPatchMachine
{
    public const string KeyMetadataName = "HotPatchPublicKey";

    private readonly string _publicKey;
    private readonly string _appVersion;
    private readonly Assembly _target;
    private PatchContext? _context;
    private int[] _patched = [];

    /// <param name="publicKey">Base64 SubjectPublicKeyInfo of the P-256 key patches are signed with.</param>
    /// <param name="appVersion">The installed version patches must be made for.</param>
    /// <param name="target">The woven assembly whose hooks the patches replace.</param>
    public HotPatchMachine(string publicKey, string appVersion, Assembly target)
    {
        _publicKey = publicKey ?? "";
        _appVersion = appVersion;
        _target = target;
    }

    /// <summary>The key compiled into this build.</summary>
    public static string BuildPublicKey =>
        typeof(HotPatchMachine).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == KeyMetadataName)?.Value ?? "";

    /// <summary>The machine of this build: its compiled key.</summary>
    public static HotPatchMachine ForBuild(string appVersion, Assembly target) => new(BuildPublicKey, appVersion, target);

    /// <summary>The ids whose slots the loaded patch set.</summary>
    public IReadOnlyList<int> Patched => _patched;

    /// <summary>The woven table of the target: Slots, IdTableSha256, Count and MethodOf.</summary>
    private Type Table =>
        _target.GetExportedTypes().FirstOrDefault(t => t.Name == "HotPatchHooks" && t.IsAbstract && t.IsSealed)
        ?? throw new HotPatchRefusedException($"{_target.GetName().Name} has no hot-patch hooks");

    /// <summary>Loads a patch; throws <see cref="HotPatchRefusedException"/> with the reason when it refuses it (no slot is then set).</summary>
    public void Load(Stream patch)
    {
        if (_context != null)
        {
            throw new HotPatchRefusedException("a patch is loaded already");
        }

        using var buffer = new MemoryStream();
        var block = new byte[81920];
        int n;
        while ((n = patch.Read(block)) > 0)
        {
            if (buffer.Length + n > HotPatchFile.MaxFileBytes)
            {
                throw new HotPatchRefusedException($"the patch file is larger than {HotPatchFile.MaxFileBytes} bytes");
            }

            buffer.Write(block, 0, n);
        }

        var file = HotPatchFile.Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), _publicKey);
        var table = Table;
        if (!string.Equals(file.AppVersion, _appVersion, StringComparison.Ordinal))
        {
            throw new HotPatchRefusedException($"the patch is for version {file.AppVersion}, this is {_appVersion}");
        }

        if (!string.Equals(file.IdTableSha256, (string?)table.GetField("IdTableSha256")?.GetRawConstantValue(), StringComparison.OrdinalIgnoreCase))
        {
            throw new HotPatchRefusedException("the patch was made for another build (its id table differs)");
        }

        var count = (int)table.GetField("Count")!.GetRawConstantValue()!;
        var methodOf = table.GetMethod("MethodOf")!;
        var targets = new Dictionary<int, MethodInfo>();
        foreach (var id in file.Ids)
        {
            if (id < 0 || id >= count || methodOf.Invoke(null, [id]) is not MethodInfo method)
            {
                throw new HotPatchRefusedException($"the patch names the unknown id {id}");
            }

            if (!targets.TryAdd(id, method))
            {
                throw new HotPatchRefusedException($"the patch names the id {id} twice");
            }
        }

        var context = new PatchContext();
        try
        {
            var delegates = Bind(context.LoadFromStream(new MemoryStream(file.Assembly, writable: false)), targets);
            var slots = (Delegate?[])table.GetField("Slots")!.GetValue(null)!;
            foreach (var (id, replacement) in delegates)
            {
                slots[id] = replacement;
            }

            _context = context;
            _patched = [.. delegates.Keys.Order()];
        }
        catch (Exception e) when (e is HotPatchRefusedException or BadImageFormatException or FileLoadException or ReflectionTypeLoadException or ArgumentException or TypeLoadException)
        {
            context.Unload();
            throw e as HotPatchRefusedException ?? new HotPatchRefusedException("the patch assembly cannot be loaded: " + e.Message);
        }
    }

    /// <summary>Clears every slot the patch set and unloads its context; the weak reference tells when the context is collected.</summary>
    public WeakReference? Unload()
    {
        if (_context == null)
        {
            return null;
        }

        var slots = (Delegate?[])Table.GetField("Slots")!.GetValue(null)!;
        foreach (var id in _patched)
        {
            slots[id] = null;
        }

        var weak = new WeakReference(_context);
        _context.Unload();
        _context = null;
        _patched = [];
        return weak;
    }

    /// <summary>Exactly one replacement per id, each of its hooked method's shape, made into the delegate the hook calls.</summary>
    private static Dictionary<int, Delegate> Bind(Assembly patch, Dictionary<int, MethodInfo> targets)
    {
        var found = new Dictionary<int, MethodInfo>();
        foreach (var type in patch.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var mark = method.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType.FullName == typeof(HotPatchAttribute).FullName);
                if (mark == null)
                {
                    continue;
                }

                var id = (int)mark.ConstructorArguments[0].Value!;
                if (!targets.ContainsKey(id))
                {
                    throw new HotPatchRefusedException($"{type.FullName}.{method.Name} replaces the id {id}, which the patch's header does not name");
                }

                if (!found.TryAdd(id, method))
                {
                    throw new HotPatchRefusedException($"two replacements for the id {id}");
                }
            }
        }

        var delegates = new Dictionary<int, Delegate>();
        foreach (var (id, target) in targets)
        {
            if (!found.TryGetValue(id, out var replacement))
            {
                throw new HotPatchRefusedException($"the patch has no replacement for the id {id} ({target.DeclaringType?.Name}.{target.Name})");
            }

            var expected = new List<Type>();
            if (!target.IsStatic)
            {
                expected.Add(target.DeclaringType!);
            }

            expected.AddRange(target.GetParameters().Select(p => p.ParameterType));
            var actual = replacement.GetParameters().Select(p => p.ParameterType).ToList();
            if (!replacement.IsStatic || replacement.IsGenericMethodDefinition || !expected.SequenceEqual(actual) || replacement.ReturnType != target.ReturnType)
            {
                throw new HotPatchRefusedException(
                    $"the replacement {replacement.DeclaringType?.Name}.{replacement.Name} is not of the shape of {target.DeclaringType?.Name}.{target.Name}: " +
                    $"static ({string.Join(", ", expected.Select(t => t.Name))}) → {target.ReturnType.Name}");
            }

            var shape = Expression.GetDelegateType([.. expected, target.ReturnType]);
            delegates[id] = replacement.CreateDelegate(shape);
        }

        return delegates;
    }

    /// <summary>A collectible context of one patch; every assembly it names beyond its own comes from the default context.</summary>
    private sealed class PatchContext() : AssemblyLoadContext("hot patch", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
