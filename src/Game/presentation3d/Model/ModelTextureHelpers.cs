using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>Puts an already loaded texture on a base renderer's own material.</summary>
public sealed class TankTextureHelper : Behaviour
{
    public const string MainTexName = "_MainTex";

    public void ChangeMainTexture(Renderer? baseRenderer, Texture? texture)
    {
        if (baseRenderer == null || texture == null)
        {
            return;
        }

        baseRenderer.Material?.SetTexture(MainTexName, texture);
    }
}

/// <summary>The paint helper: loads a texture by path and puts it on a base renderer, holding one reference on the last one.</summary>
public sealed class TuZhuangHelper : Behaviour
{
    private RTextureLoader? _MainTextureLoader;

    public RTextureLoader? MainTextureLoader => _MainTextureLoader;

    /// <summary>Runs the change on the entrance root, so that it outlives the tank's object.</summary>
    public void ChangeTuZhuang(Renderer? baseRenderer, string? texturePath) =>
        ContextEntranceUtils.StaticStartRoutine(ChangeTuZhuangAsyn(baseRenderer, texturePath));

    public IEnumerator ChangeTuZhuangAsyn(Renderer? baseRenderer, string? texturePath)
    {
        if (baseRenderer == null || texturePath == null)
        {
            yield break;
        }

        AbstractResourceLoader.Release(ref _MainTextureLoader);
        _MainTextureLoader = RTextureLoader.Load(texturePath);
        if (_MainTextureLoader == null || _MainTextureLoader.Asset == null)
        {
            yield break;
        }

        yield return AbstractResourceLoader.WaitForCompleteAsync(_MainTextureLoader);
        if (baseRenderer.IsAlive && _MainTextureLoader?.Asset is { } texture)
        {
            baseRenderer.Material?.SetTexture(TankTextureHelper.MainTexName, texture);
        }
    }

    protected override void OnDestroy() => AbstractResourceLoader.Release(ref _MainTextureLoader);
}
