/*
 * Drives the patch loader from end to end: replacement methods are emitted as IL, packed with the
 * hook ids they answer to, signed with a key made for the test and handed to the machine as a
 * stream. Calls on the woven Calculator then show whether the replacements or its own bodies ran.
 * The hook slots outlive a test instance, so Dispose unloads what Load put in place. The refusal
 * cases spoil the file from Valid, or build a faulty one, and check that nothing was installed.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Tarnwick.HotPatch.Fixture;
using Tarnwick.Platform.HotPatch;
using Xunit;

namespace Tarnwick.HotPatch.Tests;

/// <summary>Patches for the woven fixture, made and signed in memory: what the machine loads and what it refuses.</summary>
public sealed class MachineTests : IDisposable
{
    private const string Version = "1.0.0";

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Assigned before the file is read, so Dispose can unload it even when the load throws; stays
    /// null in a test that doesn't go through Load.
    /// </summary>
    private HotPatchMachine? _machine;

    /// <summary>
    /// Also runs after the test that has already unloaded its machine, so Unload has to bear a
    /// second call.
    /// </summary>
    public void Dispose()
    {
        _machine?.Unload();
        _key.Dispose();
    }

    private string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    private static int Id(HookIds id) => (int)id;

    /// <summary>An assembly of one static class "Patch" with the given replacements.</summary>
    private static byte[] PatchAssembly(params (string Name, int Id, Type Result, Type[] Parameters, Action<ILGenerator> Body)[] methods)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("TestPatch"), typeof(object).Assembly);
        // Abstract and sealed together are how a C# static class appears in metadata.
        var type = assembly.DefineDynamicModule("TestPatch").DefineType("Patch", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        foreach (var (name, id, result, parameters, body) in methods)
        {
            var method = type.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, result, parameters);
            // The attribute's id ties a replacement to its hook; two methods of different names
            // may carry the same one, which a refusal case uses.
            method.SetCustomAttribute(new CustomAttributeBuilder(typeof(HotPatchAttribute).GetConstructor([typeof(int)])!, [id]));
            body(method.GetILGenerator());
        }

        // The type has to be created before the assembly is saved, or its methods can't be written
        // out.
        type.CreateType();
        using var output = new MemoryStream();
        assembly.Save(output);
        return output.ToArray();
    }

    /// <summary>
    /// For an instance method the replacement takes the instance first, so argument 1 is x: Add(2)
    /// gives 2 * 10 = 20, where the own body gives 2 + 1 = 3. A negative id selects the hook of
    /// Add.
    /// </summary>
    private static (string, int, Type, Type[], Action<ILGenerator>) AddTimesTen(int id = -1) =>
        ("Add", id < 0 ? Id(HookIds.Calculator__Add) : id, typeof(int), [typeof(Calculator), typeof(int)], il =>
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, 10);
            il.Emit(OpCodes.Mul);
            il.Emit(OpCodes.Ret);
        });

    /// <summary>
    /// A static method has no instance to pass, so argument 0 is the name itself.
    /// </summary>
    private static (string, int, Type, Type[], Action<ILGenerator>) GreetPatched() =>
        ("Greet", Id(HookIds.Calculator__Greet), typeof(string), [typeof(string)], il =>
        {
            il.Emit(OpCodes.Ldstr, "patched ");
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!);
            il.Emit(OpCodes.Ret);
        });

    /// <summary>
    /// Stores 100 whatever the count was, which shows that a void replacement receives the caller's
    /// own object and can change it.
    /// </summary>
    private static (string, int, Type, Type[], Action<ILGenerator>) BumpToHundred() =>
        ("Bump", Id(HookIds.Calculator__Bump), typeof(void), [typeof(Calculator)], il =>
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldc_I4, 100);
            il.Emit(OpCodes.Stfld, typeof(Calculator).GetField(nameof(Calculator.Calls))!);
            il.Emit(OpCodes.Ret);
        });

    /// <summary>
    /// The id list is given apart from the ids in the assembly's attributes, so a test can make the
    /// two disagree.
    /// </summary>
    private static HotPatchFile File(byte[] assembly, params HookIds[] ids) => new()
    {
        AppVersion = Version,
        IdTableSha256 = HotPatchHooks.IdTableSha256,
        Ids = ids.Select(Id).ToList(),
        Assembly = assembly,
    };

    private HotPatchFile Valid() => File(PatchAssembly(AddTimesTen(), GreetPatched(), BumpToHundred()), HookIds.Calculator__Add, HookIds.Calculator__Greet, HookIds.Calculator__Bump);

    private void Load(byte[] file, string? key = null)
    {
        _machine = new HotPatchMachine(key ?? PublicKey, Version, typeof(Calculator).Assembly);
        _machine.Load(new MemoryStream(file));
    }

    /// <summary>
    /// Bump comes first because the tuple reads Calls last: unpatched this gives (3, "hello ann",
    /// 1), with the three patches (20, "patched ann", 100).
    /// </summary>
    private static (int Add, string Greet, int Calls) Run()
    {
        var calculator = new Calculator();
        calculator.Bump();
        return (calculator.Add(2), Calculator.Greet("ann"), calculator.Calls);
    }

    [Fact]
    public void A_signed_patch_replaces_instance_static_and_void_methods_until_it_is_unloaded_and_collected()
    {
        Load(Valid().Write(_key));

        Assert.Equal((20, "patched ann", 100), Run());
        Assert.Equal(3, _machine!.Patched.Count);
        // Twice is hooked but not in the patch, so its own body must still run: 2 * 3 = 6.
        Assert.Equal(6, new Calculator().Twice(3));

        var context = UnloadMachine();
        Assert.Equal((3, "hello ann", 1), Run());
        // Unloading a collectible context only finishes once the garbage collector finds nothing
        // referring to it, which can take several rounds; the limit of 20 turns a leaked reference
        // into a failure, not an endless loop.
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(context.IsAlive, "the patch's context is collected once unloaded");
    }

    /// <summary>
    /// Kept out of line so that no temporary in the test's own frame can hold the context alive
    /// while the loop waits for its collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference UnloadMachine() => _machine!.Unload()!;

    /// <summary>
    /// The names must match the cases of the switch below: an unmatched one would leave the file
    /// valid, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "unsigned", "magic", "format", "version byte", "id table byte", "id byte", "assembly byte", "signature byte",
        "other key", "empty key", "other version", "other build", "unknown id", "twice the same id", "wrong shape",
        "two replacements", "no replacement", "unnamed replacement", "truncated", "trailing bytes",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_patch_sets_no_slot_and_says_why(string fault)
    {
        var valid = Valid();
        var signed = valid.SignedPart();
        var bytes = valid.Write(_key);
        // The signed part starts at byte 9, after the 4 magic bytes, 1 format byte and a 4-byte
        // length.
        var signedAt = 4 + 1 + 4;
        // With the 5-character version the first id is at 9 + 4 + 5 + 32 + 4 = 54: version length,
        // version, table hash and id count come before it.
        var idsAt = signedAt + 4 + Version.Length + 32 + 4;
        string? key = null;
        switch (fault)
        {
            case "unsigned":
                // Keeps the file up to the end of the signed part and puts four zero bytes where
                // the signature data was.
                bytes = [.. bytes.AsSpan(0, signedAt + signed.Length), 0, 0, 0, 0];
                break;
            case "magic": bytes[0] ^= 1; break;
            case "format": bytes[4] ^= 1; break;
            case "version byte": bytes[signedAt + 4] ^= 1; break;
            case "id table byte": bytes[signedAt + 4 + Version.Length + 3] ^= 1; break;
            case "id byte": bytes[idsAt] ^= 1; break;
            // Skips three 4-byte ids and the 4-byte assembly length, then goes 100 bytes into the
            // assembly: 54 + 12 + 4 + 100 = 170.
            case "assembly byte": bytes[idsAt + (4 * 3) + 4 + 100] ^= 1; break;
            case "signature byte": bytes[^3] ^= 1; break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    key = Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
                }

                break;
            case "empty key": key = ""; break;
            // From here to the unnamed replacement the spoiled content is signed again with the
            // right key, so the signature holds and the refusal has to come from checking the
            // content.
            case "other version": bytes = new HotPatchFile { AppVersion = "1.0.1", IdTableSha256 = valid.IdTableSha256, Ids = valid.Ids, Assembly = valid.Assembly }.Write(_key); break;
            case "other build": bytes = new HotPatchFile { AppVersion = Version, IdTableSha256 = new string('0', 64), Ids = valid.Ids, Assembly = valid.Assembly }.Write(_key); break;
            case "unknown id": bytes = new HotPatchFile { AppVersion = Version, IdTableSha256 = valid.IdTableSha256, Ids = [.. valid.Ids, HotPatchHooks.Count + 3], Assembly = valid.Assembly }.Write(_key); break;
            case "twice the same id": bytes = File(valid.Assembly, HookIds.Calculator__Add, HookIds.Calculator__Add).Write(_key); break;
            // The replacement lacks the leading Calculator parameter, so its signature can't stand
            // in for the instance method Add.
            case "wrong shape":
                bytes = File(PatchAssembly(("Add", Id(HookIds.Calculator__Add), typeof(int), [typeof(int)], il =>
                {
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ret);
                })), HookIds.Calculator__Add).Write(_key);
                break;
            case "two replacements": bytes = File(PatchAssembly(AddTimesTen(), AddTimesTen() with { Item1 = "AddAgain" }), HookIds.Calculator__Add).Write(_key); break;
            // Greet is listed but the assembly has no method for it; the next case is the reverse,
            // a Greet in the assembly that the list leaves out.
            case "no replacement": bytes = File(PatchAssembly(AddTimesTen()), HookIds.Calculator__Add, HookIds.Calculator__Greet).Write(_key); break;
            case "unnamed replacement": bytes = File(PatchAssembly(AddTimesTen(), GreetPatched()), HookIds.Calculator__Add).Write(_key); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "trailing bytes": bytes = [.. bytes, 0]; break;
        }

        var refused = Assert.Throws<HotPatchRefusedException>(() => Load(bytes, key));

        Assert.NotEmpty(refused.Message);
        // Looks at the whole slot table, so a load that installed some replacements before it
        // failed would be caught as well.
        Assert.All((Delegate?[])typeof(HotPatchHooks).GetField("Slots")!.GetValue(null)!, Assert.Null);
        Assert.Equal((3, "hello ann", 1), Run());
    }

    [Fact]
    public void The_build_key_is_empty_unless_the_build_sets_one_and_then_every_patch_is_refused()
    {
        Assert.Equal("", HotPatchMachine.BuildPublicKey);
        var machine = HotPatchMachine.ForBuild(Version, typeof(Calculator).Assembly);

        // The file is well formed and signed, so the refusal comes from the machine's key and not
        // from the patch.
        Assert.Throws<HotPatchRefusedException>(() => machine.Load(new MemoryStream(Valid().Write(_key))));
        Assert.Equal((3, "hello ann", 1), Run());
    }
}
