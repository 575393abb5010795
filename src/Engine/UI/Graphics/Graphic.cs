using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Base of every drawn UI element: a colour, a material slot, a mesh built from its rectangle
/// (rebuilt when marked dirty or when the rectangle's size changes) and a raycast target flag.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexHelper mesh = new();
    private Vector4 color = Vector4.One;
    private Material? material;
    private bool verticesDirty = true;
    private UIRect builtRect;

    protected Graphic()
    {
        if (GameObject.Transform is not global::Tarnwick.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }

        ((RectTransform)GameObject.Transform).AddGraphic(this);
    }

    /// <summary>Tint (r, g, b, a in 0..1).</summary>
    public Vector4 Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Drawing effect (grey, texture offset...); null draws plainly.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the event system's raycast sees this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above (or on) this node.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Position in the last frame's draw order (-1 when it was not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The texture the mesh samples; null draws untextured (solid colour).</summary>
    public virtual TextureHandle MainTexture => TextureHandle.Invalid;

    /// <summary>The texture asset behind <see cref="MainTexture"/>, when there is one.</summary>
    public virtual Texture? MainTextureAsset => null;

    /// <summary>Pixel size of <see cref="MainTexture"/> when known without asking the device (zero otherwise).</summary>
    public virtual Vector2 MainTextureSize => Vector2.Zero;

    /// <summary>Goes up each time the mesh is built anew.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>The renderer's record of this element's last device calls.</summary>
    internal CallList? EmitCache { get; set; }

    /// <summary>
    /// Set whenever what this element draws may have changed since the renderer last made or checked
    /// its calls: its mesh was marked dirty, its rectangle changed, or its node (or one above it) moved.
    /// While it is clear, the renderer replays the kept calls without looking further.
    /// </summary>
    internal bool DrawDirty { get; set; } = true;

    /// <summary>Set with <see cref="DrawDirty"/> when the mesh may have to be built again (marked dirty, or the rectangle changed).</summary>
    internal bool MeshTouched { get; set; } = true;

    /// <summary>What this element draws may have changed: placed elsewhere, and with <paramref name="mesh"/> its mesh too.</summary>
    internal void Touch(bool mesh)
    {
        DrawDirty = true;
        if (mesh)
        {
            MeshTouched = true;
        }

        DrawnBy?.MarkSlot(Depth, this, mesh);
    }

    /// <summary>The renderer whose draw order holds this element at <see cref="Depth"/> (its slot there is marked on changes).</summary>
    internal UIRenderer? DrawnBy { get; set; }

    /// <summary>The canvas section it was last collected into (the renderer's bookkeeping).</summary>
    internal UIRenderer.Section? DrawSection { get; set; }

    /// <summary>Where in that section it stood when it was last taken out (a first guess for its place when shown again).</summary>
    internal (UIRenderer.Section? Section, int Index, int SectionStamp, int HierarchyStamp) DrawHint { get; set; }

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        DrawDirty = true;
        MeshTouched = true;
        DrawnBy?.MarkSlot(Depth, this, true);
        ui ??= UISystem.For(Engine);
        ui.Dirty = true;
        OnVerticesDirty();
    }

    /// <summary>Told after every request to rebuild the mesh (a text that places images over its tags reads them here).</summary>
    protected virtual void OnVerticesDirty()
    {
    }

    private UISystem? ui;

    /// <summary>For glyph meshes: whether glyph <paramref name="glyphIndex"/> continues the previous one's run of text.</summary>
    protected internal virtual bool JoinsPrevious(int glyphIndex) => false;

    /// <summary>For glyph meshes: the font of a face index.</summary>
    protected internal virtual FontHandle GetGlyphFont(int face) => FontHandle.Default;

    /// <summary>Asks the layout of the parent groups and fitters to be recomputed.</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The mesh as last built, not rebuilt here (read with <see cref="MeshVersion"/>).</summary>
    internal VertexHelper KeptMesh => mesh;

    /// <summary>The element's mesh in local space, rebuilt when needed.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform.Rect;
        if (verticesDirty || rect != builtRect)
        {
            builtRect = rect;
            verticesDirty = false;
            MeshVersion++;
            mesh.Clear();
            try
            {
                OnPopulateMesh(mesh);
                // The node's mesh modifiers in component order, read in place (no list per rebuild).
                var components = GameObject.components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is IMeshModifier m && !components[i].IsDestroyed && (m is not Behaviour b || b.IsActiveAndEnabled))
                    {
                        m.ModifyMesh(mesh);
                    }
                }
            }
            catch (Exception e)
            {
                EngineLog.LogError($"building the mesh of \"{Name}\" failed");
                EngineLog.LogException(e);
                mesh.Clear();
            }
        }

        return mesh;
    }

    /// <summary>Fills the mesh; the base draws the rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Whether a screen point hits this element: inside its rectangle and accepted by every hit
    /// filter, mask and canvas group on its node and above it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransform.ContainsScreenPoint(screenPoint, eventCamera))
        {
            return false;
        }

        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.components;
            CanvasGroup? group = null;
            Canvas? canvas = null;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case { IsDestroyed: true }:
                        break;
                    case CanvasGroup g:
                        group ??= g;
                        break;
                    case Canvas c:
                        canvas ??= c;
                        break;
                }
            }

            if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts)
            {
                return false;
            }

            if (!FiltersAccept(components, screenPoint, eventCamera))
            {
                return false;
            }

            if (group != null && group.IsActiveAndEnabled && group.IgnoreParentGroups)
            {
                // Groups above no longer count; masks and filters still do.
                for (var u = t.Parent; u != null; u = u.Parent)
                {
                    if (!FiltersAccept(u.GameObject.components, screenPoint, eventCamera))
                    {
                        return false;
                    }
                }

                return true;
            }

            if (canvas != null && canvas.Enabled && canvas.OverrideSorting && canvas.ParentCanvas != null)
            {
                // Masks of the parent canvas still clip it.
                continue;
            }
        }

        return true;
    }

    /// <summary>Whether every enabled hit filter among a node's components accepts the point.</summary>
    private static bool FiltersAccept(List<Component> components, Vector2 screenPoint, Camera? eventCamera)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasRaycastFilter f and not CanvasGroup && !components[i].IsDestroyed &&
                (f is not Behaviour b || b.IsActiveAndEnabled) && !f.IsRaycastLocationValid(screenPoint, eventCamera))
            {
                return false;
            }
        }

        return true;
    }

    protected internal override void OnEnable()
    {
        SetAllDirty();
        UISystem.GraphicShown(this);
    }

    protected internal override void OnDisable()
    {
        SetLayoutDirty();
        Depth = -1;
        UISystem.GraphicGone(this);
    }

    protected internal override void OnDestroy() => UISystem.GraphicGone(this);
}

/// <summary>Clips the elements under it to its rectangle (scissor); points outside do not hit them.</summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectMask2D()
    {
        if (GameObject.Transform is not global::Tarnwick.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void OnEnable() => UISystem.MarkChanged(Engine);

    protected internal override void OnDisable() => UISystem.MarkChanged(Engine);

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransform.ContainsScreenPoint(screenPoint, eventCamera);
}

/// <summary>
/// Clips the elements under it to the rectangle of its node, like <see cref="RectMask2D"/>; with
/// <see cref="ShowMaskGraphic"/> off, the node's own graphic is not drawn.
/// </summary>
public class Mask : RectMask2D
{
    private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            showMaskGraphic = value;
            UISystem.MarkChanged(Engine);
        }
    }
}
