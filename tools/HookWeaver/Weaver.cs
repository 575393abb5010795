/*
 * Rewrites a compiled assembly with Mono.Cecil so that selected methods first consult a table of
 * delegates. WeaveFile does the disk work around Weave, which selects methods with IsHookable,
 * sorts them, lets AddTable build the new types and then has AddPrologue change each body. A
 * method's index in the sorted list is its id: the enum constants, the slots, the switch in
 * MethodOf and the prologues all rely on it, so the list must stay the same between these steps.
 * The table type also marks a module as woven, which stops a second pass.
 */
using System.Security.Cryptography;
using System.Text;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Tarnwick.HookWeaver;

/// <summary>What to hook: methods whose source lies under one of the folders, less the excluded folders and type names.</summary>
public sealed record HookRules(
    string SourceRoot,
    IReadOnlyList<string> Folders,
    IReadOnlyList<string> ExcludedFolders,
    IReadOnlyList<string> ExcludedTypes,
    string Namespace);

/// <summary>
/// Gives every hookable method a prologue that asks one slot of a static delegate table and, when the slot is set,
/// returns what the delegate returns for the same arguments (the instance first). The weaver adds the table
/// (<c>HotPatchHooks.Slots</c>), the id enumeration (<c>HookIds</c>), the SHA-256 of the id table
/// (<c>HotPatchHooks.IdTableSha256</c>) and a lookup of each id's method (<c>HotPatchHooks.MethodOf</c>). Ids
/// follow the ordinal order of the methods' full names, so the same input always gives the same ids and bytes.
/// Never hooked: constructors, accessors, generic methods or methods of generic types, instance methods of
/// structs, methods without a body or without source lines, compiler-made methods, and shapes a
/// <c>Func</c>/<c>Action</c> cannot carry (by-reference, pointer or by-ref-like parameters or results, more than
/// 16 arguments).
/// </summary>
public static class Weaver
{
    public const string TableTypeName = "HotPatchHooks";
    public const string IdsTypeName = "HookIds";
    /// <summary>
    /// The largest Func and Action take 16 arguments. The instance counts as one of them, so an
    /// instance method may declare at most 15 parameters.
    /// </summary>
    public const int MaxArguments = 16;

    /// <summary>Weaves <paramref name="assemblyPath"/> in place (its symbols beside it too); false when it was woven already.</summary>
    public static bool WeaveFile(string assemblyPath, HookRules rules, IEnumerable<string> referenceFolders, TextWriter log)
    {
        var bytes = File.ReadAllBytes(assemblyPath);
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        // Without a .pdb no method has a known source line, so IsHookable rejects them all: the
        // table is still added, but with 0 hooks.
        var pdb = File.Exists(pdbPath) ? File.ReadAllBytes(pdbPath) : null;
        var (woven, wovenPdb, count) = Weave(bytes, pdb, rules, referenceFolders, Path.GetDirectoryName(Path.GetFullPath(assemblyPath))!);
        if (woven == null)
        {
            log.WriteLine($"hookweaver: {assemblyPath} is woven already");
            return false;
        }

        // Both results are complete in memory before the first write, so an exception during
        // weaving leaves the files as they were.
        File.WriteAllBytes(assemblyPath, woven);
        if (wovenPdb != null)
        {
            File.WriteAllBytes(pdbPath, wovenPdb);
        }

        log.WriteLine($"hookweaver: {count} methods hooked in {Path.GetFileName(assemblyPath)}");
        return true;
    }

    /// <summary>The woven assembly and symbols, and the number of hooks; a null assembly when the input is woven already.</summary>
    public static (byte[]? Assembly, byte[]? Symbols, int Count) Weave(byte[] assembly, byte[]? symbols, HookRules rules, IEnumerable<string> referenceFolders, string ownFolder)
    {
        using var resolver = new DefaultAssemblyResolver();
        // The assembly's own folder is added so that libraries lying beside it resolve too.
        foreach (var folder in referenceFolders.Append(ownFolder).Distinct(StringComparer.Ordinal))
        {
            resolver.AddSearchDirectory(folder);
        }

        // The module is read from memory and has no file name to find symbols by, so they are
        // passed as a stream as well. The provider fixes their format to portable PDB.
        var read = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadSymbols = symbols != null,
            SymbolStream = symbols == null ? null : new MemoryStream(symbols, writable: false),
            SymbolReaderProvider = symbols == null ? null : new PortablePdbReaderProvider(),
            ReadingMode = ReadingMode.Immediate,
        };
        using var module = ModuleDefinition.ReadModule(new MemoryStream(assembly, writable: false), read);
        // The table type left by an earlier run, looked for in the namespace of the rules, marks
        // the module as woven. Weaving again would add a second table and a second prologue to
        // each method.
        if (module.Types.Any(t => t.Name == TableTypeName && t.Namespace == rules.Namespace))
        {
            return (null, null, 0);
        }

        // GetTypes also yields nested types, each tested by its own simple name. FullName starts
        // with the return type, so "System.Int32 A::X()" gets a lower id than "System.Void
        // A::B()", and a new method shifts the ids of those sorted after it. ToList settles the
        // selection before AddTable adds types to the same module.
        var methods = module.GetTypes()
            .Where(t => !rules.ExcludedTypes.Contains(t.Name))
            .SelectMany(t => t.Methods)
            .Where(m => IsHookable(m, rules))
            .OrderBy(m => m.FullName, StringComparer.Ordinal)
            .ToList();

        // The table comes first because every prologue refers to its Slots field.
        var table = AddTable(module, rules.Namespace, methods);
        for (var id = 0; id < methods.Count; id++)
        {
            AddPrologue(methods[id], id, table);
        }

        var output = new MemoryStream();
        var pdbOutput = symbols == null ? null : new MemoryStream();
        // DeterministicMvid derives the module's version id from its content; a random one would
        // make the bytes differ between runs on the same input.
        module.Write(output, new WriterParameters
        {
            WriteSymbols = symbols != null,
            SymbolStream = pdbOutput,
            SymbolWriterProvider = symbols == null ? null : new PortablePdbWriterProvider(),
            DeterministicMvid = true,
        });
        return (output.ToArray(), pdbOutput?.ToArray(), methods.Count);
    }

    /// <summary>The text whose SHA-256 names the id table: one line "id TAB full name" per hooked method.</summary>
    public static string IdTableText(IEnumerable<string> fullNames) =>
        string.Concat(fullNames.Select((name, id) => id + "\t" + name + "\n"));

    /// <summary>
    /// Tests the method's own metadata first, then its enclosing types, its signature and last its
    /// source folder. A method must pass them all to get an id.
    /// </summary>
    private static bool IsHookable(MethodDefinition method, HookRules rules)
    {
        if (!method.HasBody || method.IsConstructor || method.IsGetter || method.IsSetter || method.IsAddOn || method.IsRemoveOn ||
            method.HasGenericParameters || method.Name.Contains('<') || method.Name == "Finalize" || IsCompilerMade(method))
        {
            return false;
        }

        // Walks outwards through the enclosing types, because a type nested in a generic or
        // compiler-made one is unsuitable even if its own name looks ordinary.
        for (var type = method.DeclaringType; type != null; type = type.DeclaringType)
        {
            if (type.HasGenericParameters || IsCompilerMade(type) || type.Name.Contains('<'))
            {
                return false;
            }
        }

        // In a struct's instance method "this" is a reference to the value, which a Func cannot
        // take. The count includes the instance: a static method with 16 parameters passes, an
        // instance method with 16 makes 17 and fails.
        if ((method.HasThis && method.DeclaringType.IsValueType) || method.Parameters.Count + (method.HasThis ? 1 : 0) > MaxArguments)
        {
            return false;
        }

        if (!CanCarry(method.ReturnType, isReturn: true) || method.Parameters.Any(p => !CanCarry(p.ParameterType, isReturn: false)))
        {
            return false;
        }

        // Exclusion wins over inclusion: with "ui" hooked and "ui/Widgets" excluded, a method in
        // "ui/Widgets/Lists" is left alone. An empty Folders list selects nothing.
        return SourceFolder(method, rules.SourceRoot) is { } folder &&
               rules.Folders.Any(f => Under(folder, f)) &&
               !rules.ExcludedFolders.Any(f => Under(folder, f));
    }

    private static bool IsCompilerMade(ICustomAttributeProvider member) =>
        member.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.CompilerGeneratedAttribute");

    /// <summary>Whether a Func/Action type argument can be this type.</summary>
    private static bool CanCarry(TypeReference type, bool isReturn)
    {
        // By-reference, pointer, pinned and modified types are wrappers around another type, so
        // they are refused here, before the lookups below could resolve the type inside.
        if (type.IsByReference || type.IsPointer || type.IsFunctionPointer || type.IsPinned || type is RequiredModifierType or OptionalModifierType ||
            type.IsGenericParameter || type.ContainsGenericParameter)
        {
            return false;
        }

        // Void is accepted only as the whole return type, where an Action is used. The recursive
        // calls pass isReturn as false, so it fails anywhere deeper.
        if (type.FullName is "System.Void")
        {
            return isReturn;
        }

        // These are refused by name, so the answer does not depend on the core library resolving
        // or carrying the by-ref-like attribute.
        if (type.FullName is "System.TypedReference" or "System.ArgIterator" or "System.RuntimeArgumentHandle")
        {
            return false;
        }

        // Only a failing argument settles the matter here. A generic type with good arguments goes
        // on to the lookup at the end, where Span<int>, for one, is refused as by-ref-like.
        if (type is GenericInstanceType generic && generic.GenericArguments.Any(a => !CanCarry(a, isReturn: false)))
        {
            return false;
        }

        // An array is judged by its element type, so int*[] is refused because of int*.
        if (type is ArrayType array)
        {
            return CanCarry(array.ElementType, isReturn: false);
        }

        if (!type.IsValueType && type is not GenericInstanceType)
        {
            // Reference types can always be type arguments; value types are looked up below for by-ref-likeness.
            var definition = TryResolve(type);
            // A type not flagged as a value type is accepted even when its assembly cannot be
            // found, since a class cannot be by-ref-like.
            return definition == null || !definition.IsValueType || !IsByRefLike(definition);
        }

        // Value types and generic instances must resolve, because an unknown one might be
        // by-ref-like and would make the delegate type invalid. A missing reference folder can
        // therefore lower the number of hooks and shift the ids.
        var resolved = TryResolve(type);
        return resolved != null && !IsByRefLike(resolved);
    }

    /// <summary>
    /// Null covers both an assembly that cannot be found and, from Resolve itself, a type missing
    /// from an assembly that was found.
    /// </summary>
    private static TypeDefinition? TryResolve(TypeReference type)
    {
        try
        {
            return type.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return null;
        }
    }

    /// <summary>
    /// The C# compiler puts this attribute on every ref struct.
    /// </summary>
    private static bool IsByRefLike(TypeDefinition type) =>
        type.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsByRefLikeAttribute");

    /// <summary>The method's source folder relative to the root ("ui/Widgets"), from its first source line; null without one.</summary>
    private static string? SourceFolder(MethodDefinition method, string sourceRoot)
    {
        // Hidden points carry no real source line and are skipped. The file is looked up per
        // method, so a partial class spread over two folders can be hooked in part.
        var document = method.DebugInformation?.SequencePoints.FirstOrDefault(p => !p.IsHidden)?.Document?.Url;
        if (string.IsNullOrEmpty(document))
        {
            return null;
        }

        var path = document.Replace('\\', '/');
        var root = sourceRoot.Replace('\\', '/').TrimEnd('/') + "/";
        // The root may stand anywhere in the path, so a relative one works: root "src/game" turns
        // "/build/src/game/ui/Widgets/A.cs" into "ui/Widgets". The comparison is case-sensitive,
        // and the first occurrence counts.
        var at = path.IndexOf(root, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var relative = path[(at + root.Length)..];
        var slash = relative.LastIndexOf('/');
        // A file directly in the root gives "", which is not null: the method still has a source
        // folder, but only a rule that is empty after trimming matches it.
        return slash < 0 ? "" : relative[..slash];
    }

    /// <summary>
    /// The added slash keeps "ui" from matching "uikit" while it still takes "ui" and "ui/Widgets".
    /// A rule of "/" trims to nothing and matches every folder.
    /// </summary>
    private static bool Under(string folder, string rule)
    {
        rule = rule.Trim('/');
        return rule.Length == 0 || folder == rule || folder.StartsWith(rule + "/", StringComparison.Ordinal);
    }

    private sealed record Table(FieldDefinition Slots, TypeReference DelegateType, ModuleDefinition Module);

    /// <summary>Adds HookIds, HotPatchHooks (Slots, IdTableSha256, MethodOf) to the module.</summary>
    private static Table AddTable(ModuleDefinition module, string ns, IReadOnlyList<MethodDefinition> methods)
    {
        var types = module.TypeSystem;
        // These references are built by name against the module's own core library. Importing them
        // with typeof would tie the woven assembly to the runtime the weaver runs on.
        var delegateType = new TypeReference("System", "Delegate", module, types.CoreLibrary);
        var methodBase = new TypeReference("System.Reflection", "MethodBase", module, types.CoreLibrary);
        // The valueType flag is part of how a signature is encoded; without it the call to
        // GetMethodFromHandle would not match the real method.
        var handleType = new TypeReference("System", "RuntimeMethodHandle", module, types.CoreLibrary, valueType: true);
        var handleTypeOf = new TypeReference("System", "RuntimeTypeHandle", module, types.CoreLibrary, valueType: true);
        var enumType = new TypeReference("System", "Enum", module, types.CoreLibrary);

        var ids = new TypeDefinition(ns, IdsTypeName, TypeAttributes.Public | TypeAttributes.Sealed, enumType);
        // The runtime requires an enum to have one instance field of its underlying type, and
        // value__ with these flags is the usual form.
        ids.Fields.Add(new FieldDefinition("value__", FieldAttributes.Public | FieldAttributes.SpecialName | FieldAttributes.RTSpecialName, types.Int32));
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (var id = 0; id < methods.Count; id++)
        {
            var name = IdName(methods[id]);
            var unique = name;
            // Overloads share one IdName, so the first keeps "View__Text" and the next become
            // "View__Text_2" and "View__Text_3", in id order. Trying again until Add succeeds also
            // steps past a method whose own name already ends in "_2".
            for (var n = 2; !used.Add(unique); n++)
            {
                unique = name + "_" + n;
            }

            // Literal fields are compiled into their users as plain numbers, so a patch keeps the
            // ids of the assembly it was built against.
            ids.Fields.Add(new FieldDefinition(unique, FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault, ids) { Constant = id });
        }

        module.Types.Add(ids);

        var table = new TypeDefinition(ns, TableTypeName,
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit, types.Object);
        module.Types.Add(table);
        // InitOnly fixes the array, not its elements: single slots can still be set and cleared at
        // run time.
        var slots = new FieldDefinition("Slots", FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.InitOnly, new ArrayType(delegateType));
        table.Fields.Add(slots);
        // The hash is 64 upper-case hex digits. As a literal it can be read from metadata without
        // running the assembly, which is how the sign command gets it.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(IdTableText(methods.Select(m => m.FullName)))));
        table.Fields.Add(new FieldDefinition("IdTableSha256", FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault, types.String) { Constant = hash });
        table.Fields.Add(new FieldDefinition("Count", FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault, types.Int32) { Constant = methods.Count });

        var cctor = new MethodDefinition(".cctor",
            MethodAttributes.Private | MethodAttributes.Static | MethodAttributes.SpecialName | MethodAttributes.RTSpecialName | MethodAttributes.HideBySig, types.Void);
        var il = cctor.Body.GetILProcessor();
        // Equals Slots = new Delegate[count]. All elements start as null, so no hook is active
        // until someone fills a slot.
        il.Emit(OpCodes.Ldc_I4, methods.Count);
        il.Emit(OpCodes.Newarr, delegateType);
        il.Emit(OpCodes.Stsfld, slots);
        il.Emit(OpCodes.Ret);
        table.Methods.Add(cctor);

        // MethodOf(id): the hooked method of an id, through its token; null for an unknown id.
        var methodOf = new MethodDefinition("MethodOf", MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, methodBase);
        methodOf.Parameters.Add(new ParameterDefinition("id", ParameterAttributes.None, types.Int32));
        var getFromHandle = new MethodReference("GetMethodFromHandle", methodBase, methodBase) { HasThis = false };
        getFromHandle.Parameters.Add(new ParameterDefinition(handleType));
        getFromHandle.Parameters.Add(new ParameterDefinition(handleTypeOf));
        il = methodOf.Body.GetILProcessor();
        var none = il.Create(OpCodes.Ldnull);
        // The switch needs its target instructions as operands before they are in the body, so
        // they are created here and appended later.
        var targets = new Instruction[methods.Count];
        for (var id = 0; id < methods.Count; id++)
        {
            targets[id] = il.Create(OpCodes.Ldtoken, methods[id]);
        }

        il.Emit(OpCodes.Ldarg_0);
        // The switch covers 0 to count - 1 and falls through for anything else: with 3 methods,
        // ids 3 and -1 both reach the branch to the null result.
        il.Emit(OpCodes.Switch, targets);
        il.Emit(OpCodes.Br, none);
        for (var id = 0; id < methods.Count; id++)
        {
            // Append places the very instruction the switch points at. Emit would create a new one
            // and leave the switch aimed outside the body.
            il.Append(targets[id]);
            il.Emit(OpCodes.Ldtoken, methods[id].DeclaringType);
            il.Emit(OpCodes.Call, getFromHandle);
            il.Emit(OpCodes.Ret);
        }

        il.Append(none);
        il.Emit(OpCodes.Ret);
        table.Methods.Add(methodOf);
        return new Table(slots, delegateType, module);
    }

    /// <summary>
    /// Joins the enclosing type names from the outside in: method Run of Inner in Outer gives
    /// "Outer_Inner__Run".
    /// </summary>
    private static string IdName(MethodDefinition method)
    {
        var type = method.DeclaringType;
        var typeName = type.Name;
        for (var outer = type.DeclaringType; outer != null; outer = outer.DeclaringType)
        {
            typeName = outer.Name + "_" + typeName;
        }

        var name = typeName + "__" + method.Name;
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            // Anything else, such as the dots of an explicit interface implementation, becomes '_'
            // to keep the name a valid C# identifier. Names made equal by this are told apart in
            // AddTable.
            text.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        }

        return text.ToString();
    }

    /// <summary>if (Slots[id] is set) return ((Func/Action&lt;…&gt;)Slots[id])(this, args…); then the method's own body.</summary>
    private static void AddPrologue(MethodDefinition method, int id, Table table)
    {
        var module = table.Module;
        var arguments = new List<TypeReference>();
        // The instance goes first, matching argument 0 in IL. Hooked methods never belong to
        // generic types or structs, so the declaring type can be used as it is.
        if (method.HasThis)
        {
            arguments.Add(method.DeclaringType);
        }

        arguments.AddRange(method.Parameters.Select(p => p.ParameterType));
        var isVoid = method.ReturnType.FullName == "System.Void";
        var (delegateType, invoke) = DelegateOf(module, arguments, isVoid ? null : method.ReturnType);

        var body = method.Body;
        // Expands short instruction forms, so no branch can end up too far from its target while
        // code is added; OptimizeMacros shortens them again at the end.
        body.SimplifyMacros();
        var il = body.GetILProcessor();
        // The old first instruction stays in place as the anchor. Branches and try blocks that
        // start at it still do, so a loop back to the top does not ask the slot again and the
        // prologue's ret stays outside any try block.
        var first = body.Instructions[0];
        // With an empty slot, brfalse jumps to the old body. Slots holds plain Delegates, so one
        // of an unsuitable type is noticed only by castclass, as an InvalidCastException when the
        // hooked method is called.
        var code = new List<Instruction>
        {
            il.Create(OpCodes.Ldsfld, table.Slots),
            il.Create(OpCodes.Ldc_I4, id),
            il.Create(OpCodes.Ldelem_Ref),
            il.Create(OpCodes.Brfalse, first),
            il.Create(OpCodes.Ldsfld, table.Slots),
            il.Create(OpCodes.Ldc_I4, id),
            il.Create(OpCodes.Ldelem_Ref),
            il.Create(OpCodes.Castclass, delegateType),
        };
        for (var i = 0; i < arguments.Count; i++)
        {
            // For ldarg, Cecil takes index 0 as the instance when there is one, so i lines up with
            // the arguments list in both cases.
            code.Add(il.Create(OpCodes.Ldarg, i));
        }

        code.Add(il.Create(OpCodes.Callvirt, invoke));
        code.Add(il.Create(OpCodes.Ret));
        foreach (var instruction in code)
        {
            // Inserting each instruction before the same anchor keeps them in list order.
            il.InsertBefore(first, instruction);
        }

        body.OptimizeMacros();
    }

    /// <summary>Func`N+1 (with a result) or Action / Action`N over the argument types, and its Invoke.</summary>
    private static (TypeReference Type, MethodReference Invoke) DelegateOf(ModuleDefinition module, IReadOnlyList<TypeReference> arguments, TypeReference? result)
    {
        var core = module.TypeSystem.CoreLibrary;
        // The result counts as a type argument of Func: an instance method taking two ints and
        // returning bool has 3 arguments and arity 4, so Func`4. A static void method without
        // parameters gives the plain, non-generic Action.
        var arity = arguments.Count + (result != null ? 1 : 0);
        var name = result != null ? "Func`" + arity : arity == 0 ? "Action" : "Action`" + arity;
        var open = new TypeReference("System", name, module, core);
        for (var i = 0; i < arity; i++)
        {
            // These placeholders stand for the delegate's own type parameters, which the signature
            // of Invoke below refers to by position.
            open.GenericParameters.Add(new GenericParameter(open));
        }

        TypeReference closed = open;
        if (arity > 0)
        {
            var instance = new GenericInstanceType(open);
            foreach (var argument in arguments)
            {
                instance.GenericArguments.Add(argument);
            }

            if (result != null)
            {
                instance.GenericArguments.Add(result);
            }

            closed = instance;
        }

        // Invoke must be described as the open delegate declares it, with its type parameters
        // rather than the real types; those appear only in the closed declaring type. With
        // concrete types here the runtime would not find the method.
        var invoke = new MethodReference("Invoke", result != null ? open.GenericParameters[arity - 1] : module.TypeSystem.Void, closed) { HasThis = true };
        for (var i = 0; i < arguments.Count; i++)
        {
            invoke.Parameters.Add(new ParameterDefinition(open.GenericParameters[i]));
        }

        return (closed, invoke);
    }
}
