/*
 * Checks what the engine service singleton wires together on creation and what Init adds. Reading
 * Instance builds the manager, so a test puts the camera, screen and configuration source in place
 * first. The tests then compare the services with the nodes found under the manager's transform,
 * or resize the screen and read the resulting fit.
 */
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Assets;
using Tarnwick.Platform.Screen;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

/// <summary>
/// Classes in one collection do not run in parallel, which matters because the singleton and the
/// configuration source are static.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class EngineSDKManagerTests : IDisposable
{
    private readonly ServiceHost _host = new();
    private readonly Func<ClientConfig?> _previousConfig = EngineSDKManager.ClientConfigSource;

    public void Dispose()
    {
        EngineSDKManager.ClientConfigSource = _previousConfig;
        _host.Dispose();
    }

    [Fact]
    public void CreationBuildsEveryServiceOnceWithTheirNodesUnderTheHost()
    {
        // Must exist before the manager does, which takes the camera tagged MainCamera as scene
        // camera and leaves an AudioListener on its object.
        var cameraObject = new GameObject("camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>()!;

        var sdk = EngineSDKManager.Instance!;

        Assert.Same(sdk, EngineSDKManager.Instance);
        Assert.Same(camera, sdk.SceneCamera);
        Assert.NotNull(cameraObject.GetComponent<AudioListener>());
        Assert.Same(InputDevice.Instance, sdk.InputDevice);
        // The input device is the one service checked here to live outside the manager's own
        // subtree.
        Assert.False(sdk.InputDevice!.Transform.IsChildOf(sdk.Transform));
        Assert.NotNull(sdk.GameRecord);
        Assert.Same(sdk.UIDynamicEffectManager, UIDynamicEffectServices.Manager());
        Assert.Same(sdk.Transform.Find("AudioRoot"), sdk.AudioManager!.Root);
        var pools = new[] { sdk.TemplatePoolManager!, sdk.ScenePreloadedTemplatePoolManager!, sdk.UIModelPreloadedTemplatePoolManager! };
        Assert.All(pools, p => Assert.Same(pools[0].RootTransform, p.RootTransform));
        // Counts children by name because Find gives a single match and would hide a second pool
        // root.
        Assert.Equal(1, Enumerable.Range(0, sdk.Transform.ChildCount).Count(i => sdk.Transform.GetChild(i).Name == TemplatePoolManager.RootName));
        Assert.False(sdk.ScreenDevice!.IsLoaded);

        // The 3D presentation's slots: the scene content root and the actor root under the host, the scene pools in use.
        Assert.Same(sdk.Transform.Find(DynamicSceneManager.RootName), sdk.DynamicSceneManager!.RootTransform);
        Assert.Same(sdk.ScenePreloadedTemplatePoolManager, sdk.DynamicSceneManager.Pools);
        Assert.Same(sdk.Transform.Find(ActorObjectManager.ActorObjectRootName), sdk.ActorObjectManager!.RootTransform);
        Assert.Same(sdk.Transform.Find(EffectManager.RootName), sdk.EffectManager!.RootTransform);
        Assert.True(sdk.EffectManager.IsShowEffect);
    }

    [Fact]
    public void TickRunsBeforeInitAndInitFitsTheScreenToTheConfiguredDatum()
    {
        var screen = new WindowScreen(720, 1600);
        using var bound = new HostBinding<IScreenPlatform>(screen);
        EngineSDKManager.ClientConfigSource = () => new ClientConfig { DatumResolution = new Vector2(540, 960) };
        var sdk = EngineSDKManager.Instance!;

        // Ticking has to work while the screen has not been fitted yet.
        sdk.Tick(0.016f);
        sdk.FixedTick(0.016f);
        sdk.Init();

        // 720/1600 is 0.45, narrower than the datum's 540/960 = 0.5625, so the fit follows the
        // width (0). After the resize 1600/900 is about 1.78, wider than the datum, so it follows
        // the height (1).
        Assert.Equal((new Vector2(720, 1600), 0f), (sdk.ScreenDevice!.CurrentResolution, sdk.ScreenDevice.MatchWidthOrHeight));
        // The new size must arrive through the resize itself, with no further Init or Tick.
        screen.Resize(1600, 900);
        Assert.Equal((new Vector2(1600, 900), 1f), (sdk.ScreenDevice.CurrentResolution, sdk.ScreenDevice.MatchWidthOrHeight));
    }
}
