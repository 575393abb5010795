/*
 * Checks that debug nodes follow the life of loaders and loaded assets. Creating or disposing a
 * loader changes both the scene objects under the debugger root and the per-group counts in
 * Groups, and the tests read one or the other. Some effects are checked only after the host has
 * stepped a frame. The probe loader's settings and the quit source are static, so they are set or
 * cleared around each test.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

/// <summary>The loader and asset debug nodes of the debug window's loader switch.</summary>
[Collection(AssetsCollection.Name)]
public sealed class LoaderDebugNodesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the asset host exists before the nodes are
    /// created and switched on.
    /// </summary>
    private readonly AssetHost _h = new();
    private readonly LoaderDebugNodes _nodes = new() { IsOn = true };

    public LoaderDebugNodesTests()
    {
        ProbeLoader.Hold = false;
        ProbeLoader.NextResult = "ok";
    }

    public void Dispose()
    {
        // The nodes go first, while the host they were used with still exists. Clearing the quit
        // source keeps a simulated quit from reaching later tests.
        _nodes.Dispose();
        ContextEntranceUtils.ApplicationQuitedSource = null;
        _h.Dispose();
    }

    /// <summary>
    /// The opening bracket in the prefix stops a class whose name merely begins the same from
    /// matching. Single throws unless exactly one group fits, and the full name must also carry the
    /// expected count.
    /// </summary>
    private static Transform Group(string smallType, int count) =>
        GameObject.Find("__ResourceLoaderDebuger__")!.Transform.Children.Single(c => c.Name.StartsWith(smallType + "(", StringComparison.Ordinal))
        is var g && g.Name == RDebuggerObjectTool.GetNameWithCount(smallType, count) ? g : throw new Xunit.Sdk.XunitException("group is " + g.Name);

    [Fact]
    public void Two_loaders_of_one_class_share_a_group_and_disposing_one_lowers_its_count()
    {
        var a = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/A")!;
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/B");
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/A");

        // Three requests give two nodes, because the second request for Data/A reuses the first
        // loader.
        Assert.Equal(2, Group("ProbeLoader", 2).Children.Count);
        Assert.Equal(2, _nodes.Groups["ResourceLoaderDebuger/ProbeLoader"]);

        a.Dispose();
        _h.Host.Step();

        // One Dispose removes the node of Data/A even though that path was requested twice.
        Assert.Single(Group("ProbeLoader", 1).Children);
    }

    [Fact]
    public void A_node_mirrors_its_loaders_count()
    {
        var a = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/A")!;
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/A");
        _h.Host.Step();

        var node = Group("ProbeLoader", 1).Children[0].GameObject.GetComponent<RResourceLoaderDebugger>()!;
        Assert.Same(a, node.TheLoader);
        // Two requests for one path raise the loader's count to 2 while the group still holds one
        // node.
        Assert.Equal(2, node.RefCount);
    }

    [Fact]
    public void An_asset_gone_elsewhere_takes_its_node_at_the_next_frame_and_only_once()
    {
        var loader = RAssetFileLoader<TextAsset>.Load("Bytes/Hello")!;
        var asset = Assert.IsType<TextAsset>(loader.Asset);
        const string uri = "LoadedAssetDebugger/Asset-TextAsset";
        Assert.Equal(1, _nodes.Groups[uri]);

        // Unloads the asset behind the loader's back, so the node has to notice the loss itself on
        // the next step.
        ResourceStore.For(_h.Host.Engine).UnloadAsset(asset);
        _h.Host.Step();
        Assert.Equal(0, _nodes.Groups[uri]);

        loader.Dispose();
        _h.Host.Step();
        // Disposing the loader afterwards must not lower the group again, which would take it from
        // 0 to -1.
        Assert.Equal(0, _nodes.Groups[uri]);
    }

    [Fact]
    public void Nothing_is_made_while_switched_off_or_quitting_and_nothing_removed_while_quitting()
    {
        _nodes.IsOn = false;
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/A");
        // The loader made while switched off leaves no group at all, not even one with a count of
        // zero.
        Assert.Empty(_nodes.Groups);

        _nodes.IsOn = true;
        var b = AbstractResourceLoader.AutoNew<ProbeLoader>("Data/B")!;
        ContextEntranceUtils.ApplicationQuitedSource = () => true;
        AbstractResourceLoader.AutoNew<ProbeLoader>("Data/C");
        b.Dispose();

        // B's node was counted before the simulated quit, and its count of 1 stands after C is
        // made and B disposed.
        Assert.Equal(1, _nodes.Groups["ResourceLoaderDebuger/ProbeLoader"]);
    }

    [Theory]
    [InlineData(typeof(ProbeLoader), "ProbeLoader")]
    [InlineData(typeof(RAssetFileLoader<TextAsset>), "RAssetFileLoader<TextAsset>")]
    public void Groups_are_named_by_loader_class(Type type, string name) => Assert.Equal(name, LoaderDebugNodes.TypeName(type));
}
