using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Shows a UI particle emitter on the same node to the render-order and clipping helpers as a particle renderer.
/// The emitter draws in its canvas order; the layer and order written here are kept for whoever reads them, and
/// the clipping bounds go to the emitter's own material.
/// </summary>
public sealed class UIParticleRenderer : Behaviour, ISortingRenderer
{
    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    public bool IsParticle => true;

    /// <summary>The emitter's material, made its own on first use so that clipping bounds stay with it.</summary>
    public Material? Material
    {
        get
        {
            if (GameObject.GetComponent<ParticleEmitter>() is not { } emitter)
            {
                return null;
            }

            return emitter.Material ??= new Material("UI/Default") { Name = "UIParticle" };
        }
    }
}
