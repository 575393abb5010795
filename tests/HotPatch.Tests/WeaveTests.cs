/*
 * Checks the weaver from two sides. The fixture, woven before these tests run, is examined through
 * its generated HookIds and HotPatchHooks: which methods got a hook, and whether hooked methods
 * behave as written while no patch is loaded. The weaver is then called directly on this test
 * assembly's own bytes, read from disk and woven in memory, to compare two runs, weave the result
 * again and match the symbols with the assembly.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Tarnwick.HookWeaver;
using Tarnwick.HotPatch.Fixture;
using Xunit;

namespace Tarnwick.HotPatch.Tests;

/// <summary>What the weaver hooks in the fixture, what it leaves, and that it weaves the same bytes every time.</summary>
public sealed class WeaveTests
{
    /// <summary>
    /// An id is the type name, two underscores and the method name, with characters such as the dot
    /// of .ctor or the backtick of a generic type turned into an underscore. The false rows depend
    /// on that form: a misspelled id would be absent too, and the row would pass without testing
    /// anything.
    /// </summary>
    [Theory]
    [InlineData("Calculator__Add", true)]
    [InlineData("Calculator__Greet", true)]
    [InlineData("Calculator__Bump", true)]
    [InlineData("Calculator__Twice", true)]
    [InlineData("Point__Zero", true)]
    [InlineData("Point__Length", false)]
    [InlineData("Calculator__get_Tripled", false)]
    [InlineData("Calculator___ctor", false)]
    [InlineData("Calculator__Echo", false)]
    [InlineData("Calculator__Sum", false)]
    [InlineData("Calculator__Read", false)]
    [InlineData("Box_1__Get", false)]
    [InlineData("Untouched__Three", false)]
    [InlineData("Plain__One", false)]
    [InlineData("Outside__Two", false)]
    public void A_method_is_hooked_only_when_its_folder_kind_and_shape_allow(string id, bool hooked) =>
        Assert.Equal(hooked, Enum.GetNames<HookIds>().Contains(id));

    [Fact]
    public void Unpatched_hooked_methods_run_their_own_bodies()
    {
        var calculator = new Calculator();
        calculator.Bump();

        // Add gives 2 + Offset = 3 and Twice counts up to 2 * 3 = 6; one Bump leaves Calls at 1.
        Assert.Equal((3, 6, "hello ann", 1, 0), (calculator.Add(2), calculator.Twice(3), Calculator.Greet("ann"), calculator.Calls, Point.Zero()));
        Assert.Equal(HotPatchHooks.Count, Enum.GetValues<HookIds>().Length);
        Assert.All(Enum.GetValues<HookIds>(), id => Assert.NotNull(HotPatchHooks.MethodOf((int)id)));
        // Count is not a valid id, and the lookup answers null for it instead of throwing.
        Assert.Null(HotPatchHooks.MethodOf(HotPatchHooks.Count));
    }

    [Fact]
    public void Weaving_gives_the_same_bytes_twice_keeps_the_symbols_and_never_weaves_twice()
    {
        var path = typeof(Samples.Sample).Assembly.Location;
        var bytes = File.ReadAllBytes(path);
        var pdb = File.ReadAllBytes(Path.ChangeExtension(path, ".pdb"));
        var rules = new HookRules("tests/HotPatch.Tests", ["samples"], [], [], "Tarnwick.HotPatch.Tests.Woven");
        string[] references = [RuntimeEnvironment.GetRuntimeDirectory()];

        var first = Weaver.Weave(bytes, pdb, rules, references, Path.GetDirectoryName(path)!);
        var second = Weaver.Weave(bytes, pdb, rules, references, Path.GetDirectoryName(path)!);

        // The three are Get, Name and Set of Sample. Checking the count first also keeps the
        // comparisons below from passing on two empty results.
        Assert.Equal(3, first.Count);
        Assert.Equal(first.Assembly, second.Assembly);
        Assert.Equal(first.Symbols, second.Symbols);
        // An assembly that is already woven yields no new assembly, so a repeated build step can't
        // hook its methods a second time.
        Assert.Null(Weaver.Weave(first.Assembly!, first.Symbols, rules, references, Path.GetDirectoryName(path)!).Assembly);

        // The symbols still name the sample's source file and belong to the woven assembly.
        using var symbols = MetadataReaderProvider.FromPortablePdbStream(new MemoryStream(first.Symbols!));
        var reader = symbols.GetMetadataReader();
        Assert.Contains(reader.Documents, d => reader.GetString(reader.GetDocument(d).Name).EndsWith("Samples.cs", StringComparison.Ordinal));
        using var pe = new PEReader(new MemoryStream(first.Assembly!));
        // Single also demands that weaving leaves exactly one CodeView entry.
        var debug = pe.ReadDebugDirectory().Single(e => e.Type == DebugDirectoryEntryType.CodeView);
        // Debuggers pair a portable PDB with its assembly by this id, so a rewritten assembly
        // whose entry kept another id would lose its symbols.
        Assert.Equal(new BlobContentId(reader.DebugMetadataHeader!.Id).Guid, pe.ReadCodeViewDebugDirectoryData(debug).Guid);
    }
}
