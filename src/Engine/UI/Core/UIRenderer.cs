using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>One element in the global draw order.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Camera? Camera, float Alpha, int ClipIndex, int SortingLayer, int SortingOrder);

/// <summary>
/// Walks the canvases in the one global draw order (sorting layer value, then order in layer,
/// then hierarchy) and draws their elements through the drawing device: quads as textured
/// rectangles, glyphs as text, anything else as triangles; masks become scissor rectangles.
/// </summary>
public sealed class UIRenderer
{
    private readonly UISystem system;
    private readonly List<Section> sections = new();
    private readonly List<UIDrawItem> order = new();
    private readonly List<Section> sectionPool = new();
    private readonly List<Graphic> graphicsScratch = new();
    private readonly DrawVertex[] quadTris = new DrawVertex[6];
    private readonly System.Text.StringBuilder run = new();
    private readonly List<(RectMask2D Mask, Camera? Camera, int Parent)> clips = new();
    private readonly List<Text> texts = new();
    private readonly CallList frameCalls = new();
    private readonly List<(Camera Camera, Matrix4x4 Matrix)> cameraMatrices = new();
    private bool frameHasMaterials;
    private IGraphicsDevice? frameDevice;
    private DrawRect[] clipRects = Array.Empty<DrawRect>();
    private DrawVertex[] triScratch = new DrawVertex[64];
    private int sectionSeq;
    private bool dimGrey = true;
    private int collectedVersion = -1;

    internal UIRenderer(UISystem system) => this.system = system;

    /// <summary>Elements drawn in the last frame.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>Device calls made in the last frame.</summary>
    public int LastCallCount { get; private set; }

    private sealed class Section
    {
        public int Layer;
        public int Order;
        public int Seq;
        public readonly List<UIDrawItem> Items = new();
    }

    /// <summary>The elements that would be drawn now, first drawn first (kept until something changes).</summary>
    public List<UIDrawItem> CollectDrawOrder()
    {
        var version = system.Version;
        if (version == collectedVersion && collectedVersion >= 0)
        {
            return order;
        }

        collectedVersion = version;
        clips.Clear();
        foreach (var s in sections)
        {
            s.Items.Clear();
            sectionPool.Add(s);
        }

        sections.Clear();
        sectionSeq = 0;
        foreach (var scene in system.Engine.Scenes.AllScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                Walk(root, null, null, 1f, -1);
            }
        }

        // Stable: equal keys keep hierarchy order.
        var sorted = sections.OrderBy(s => s.Layer).ThenBy(s => s.Order).ThenBy(s => s.Seq);
        order.Clear();
        foreach (var s in sorted)
        {
            order.AddRange(s.Items);
        }

        texts.Clear();
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i].Graphic;
            g.Depth = i;
            if (g is Text t)
            {
                texts.Add(t);
            }
        }

        return order;
    }

    private Section NewSection(Canvas c)
    {
        Section s;
        if (sectionPool.Count > 0)
        {
            s = sectionPool[^1];
            sectionPool.RemoveAt(sectionPool.Count - 1);
        }
        else
        {
            s = new Section();
        }

        s.Layer = c.SortingLayerValue;
        s.Order = c.SortingOrder;
        s.Seq = sectionSeq++;
        sections.Add(s);
        return s;
    }

    /// <summary>The scissor rectangle of a clip index (as of the last <see cref="Draw"/>); null for none.</summary>
    public DrawRect? ClipRect(int clipIndex) => clipIndex >= 0 && clipIndex < clipRects.Length ? clipRects[clipIndex] : null;

    private void Walk(GameObject go, Section? section, Camera? camera, float alpha, int clip)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled)
        {
            if (section == null)
            {
                camera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
                if (camera != null && (camera.TargetTexture != null || !camera.IsActiveAndEnabled))
                {
                    // Drawn off screen (or by no camera): not part of the screen picture, not hit by the pointer.
                    return;
                }

                section = NewSection(canvas);
            }
            else if (canvas.OverrideSorting)
            {
                section = NewSection(canvas);
            }
        }

        if (section != null)
        {
            var group = go.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }

            if (alpha <= 0f)
            {
                return;
            }

            var mask = go.GetComponent<RectMask2D>();
            var showOwn = true;
            if (mask != null && mask.Enabled)
            {
                clips.Add((mask, camera, clip));
                clip = clips.Count - 1;
                if (mask is Mask m && !m.ShowMaskGraphic)
                {
                    showOwn = false;
                }
            }

            if (showOwn)
            {
                graphicsScratch.Clear();
                go.GetComponents(graphicsScratch);
                foreach (var g in graphicsScratch)
                {
                    if (g.Enabled && !g.IsDestroyed)
                    {
                        section.Items.Add(new UIDrawItem(g, camera, alpha, clip, section.Layer, section.Order));
                    }
                }
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, section, camera, alpha, clip);
        }
    }

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static DrawRect ScreenBounds(RectTransform rt, Camera? camera)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = camera != null ? camera.WorldToScreenPoint(w) : new Vector2(w.X, w.Y);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new DrawRect(x0, y0, x1 - x0, y1 - y0);
    }

    private void ComputeClips()
    {
        if (clipRects.Length < clips.Count)
        {
            clipRects = new DrawRect[clips.Count];
        }

        // Parents come before their children in the list.
        for (var i = 0; i < clips.Count; i++)
        {
            var (mask, cam, parent) = clips[i];
            var r = mask.IsAlive ? ScreenBounds(mask.RectTransform, cam) : default;
            clipRects[i] = parent >= 0 ? clipRects[parent].Intersect(r) : r;
        }
    }

    /// <summary>Draws every canvas in order.</summary>
    public void Draw(IGraphicsDevice device)
    {
        // A frame like the last one (nothing moved, changed or reordered): the same calls again.
        if (CanReplayFrame(device))
        {
            LastCallCount = frameCalls.Replay(device);
            return;
        }

        frameCalls.Clear();
        frameHasMaterials = false;
        frameDevice = device;
        system.Dirty = false;
        var items = CollectDrawOrder();
        ComputeClips();
        cameraMatrices.Clear();
        foreach (var cam in system.Cameras)
        {
            cameraMatrices.Add((cam, cam.WorldToScreenMatrix));
        }

        foreach (var t in texts)
        {
            t.RequestCharacters();
        }

        UIFont.PrepareAll(device);
        foreach (var t in texts)
        {
            t.RefreshIfFontChanged();
        }

        var current = -1;
        var calls = 0;
        foreach (var item in items)
        {
            if (item.ClipIndex != current)
            {
                if (current >= 0)
                {
                    device.PopScissor();
                    frameCalls.PopScissor();
                }

                if (item.ClipIndex >= 0)
                {
                    device.PushScissor(clipRects[item.ClipIndex]);
                    frameCalls.PushScissor(clipRects[item.ClipIndex]);
                }

                current = item.ClipIndex;
            }

            if (current >= 0 && (clipRects[current].Width <= 0f || clipRects[current].Height <= 0f))
            {
                continue;
            }

            if (!item.Graphic.IsAlive || !item.Graphic.Enabled)
            {
                continue;
            }

            try
            {
                calls += EmitCached(device, item);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"drawing \"{item.Graphic.Name}\" failed");
                EngineLog.LogException(e);
            }
        }

        if (current >= 0)
        {
            device.PopScissor();
            frameCalls.PopScissor();
        }

        frameCalls.Valid = true;
        LastDrawnCount = items.Count;
        LastCallCount = calls;
    }

    /// <summary>
    /// Draws one element: from its cached calls when its mesh, placement, alpha and material are as
    /// last time; otherwise the calls are made anew and cached.
    /// </summary>
    private bool CanReplayFrame(IGraphicsDevice device)
    {
        if (system.Dirty || !frameCalls.Valid || frameHasMaterials || frameDevice != device || collectedVersion != system.Version)
        {
            return false;
        }

        // Cameras move as plain transforms: compare their pictures.
        if (cameraMatrices.Count != system.Cameras.Count)
        {
            return false;
        }

        foreach (var (cam, matrix) in cameraMatrices)
        {
            if (!cam.IsAlive || cam.WorldToScreenMatrix != matrix)
            {
                return false;
            }
        }

        foreach (var t in texts)
        {
            t.RequestCharacters();
        }

        return UIFont.AllReady(device);
    }

    private int EmitCached(IGraphicsDevice device, UIDrawItem item)
    {
        var g = item.Graphic;
        var mesh = g.GetMesh();
        var m = g.Transform.LocalToWorldMatrix;
        if (item.Camera != null)
        {
            m *= item.Camera.WorldToScreenMatrix;
        }

        var mat = g.Material;
        var cache = g.EmitCache ??= new CallList();
        // Most frames nothing changed: compare the few things the calls depend on, cheapest first.
        // (A new sprite or texture rebuilds the mesh, so the mesh version covers it.)
        frameHasMaterials |= mat != null;
        if (cache.Valid && mat == null && cache.MeshVersion == g.MeshVersion && cache.Alpha == item.Alpha && cache.Matrix == m &&
            !cache.Key.Grey && cache.Key.MaterialColor == Vector4.One)
        {
            frameCalls.AddRange(cache);
            return cache.Replay(device);
        }

        var key = new EmitKey(g.MeshVersion, m, item.Alpha, g.MainTexture, mat?.Color ?? Vector4.One,
            mat?.TextureOffset ?? Vector2.Zero, mat?.TextureScale ?? Vector2.One, UIMaterials.IsGrey(mat));
        if (!cache.Valid || cache.Key != key || mat != null)
        {
            cache.MeshVersion = key.MeshVersion;
            cache.Matrix = m;
            cache.Alpha = item.Alpha;
            cache.Clear();
            cache.Key = key;
            if (mesh.CurrentVertCount > 0)
            {
                Emit(device, cache, g, mesh, m, item.Alpha);
            }

            cache.Valid = true;
        }

        frameCalls.AddRange(cache);
        return cache.Replay(device);
    }

    private int Emit(IGraphicsDevice device, CallList sink, Graphic g, VertexHelper mesh, Matrix4x4 m, float alpha)
    {
        var mat = g.Material;
        var tint = new Vector4(1f, 1f, 1f, alpha);
        if (mat != null)
        {
            tint *= mat.Color;
        }

        var grey = UIMaterials.IsGrey(mat);
        var uvOffset = mat?.TextureOffset ?? Vector2.Zero;
        var uvScale = mat?.TextureScale ?? Vector2.One;
        var texture = g.MainTexture;
        dimGrey = true;
        if (grey && g.MainTextureAsset is { } asset && texture.IsValid)
        {
            // A grey copy of the texture when its pixels are known; otherwise a dimmed grey tint.
            var greyTexture = GreyTextures.For(device, asset);
            if (greyTexture.IsValid)
            {
                texture = greyTexture;
                dimGrey = false;
            }
        }
        var texSize = g.MainTextureSize;
        if (texture.IsValid && texSize == Vector2.Zero)
        {
            texSize = device.GetTextureSize(texture);
        }
        var verts = mesh.Vertices;
        var calls = 0;

        if (mesh.Glyphs.Count > 0)
        {
            return EmitGlyphs(device, sink, g, mesh, m, tint, grey);
        }

        if (mesh.OnlyQuads)
        {
            foreach (var q in mesh.QuadStarts)
            {
                var v0 = verts[q];
                var v1 = verts[q + 1];
                var v2 = verts[q + 2];
                var v3 = verts[q + 3];
                var col = Shade(v0.Color * tint, grey);
                if (col.W <= 0f)
                {
                    continue;
                }

                var p0 = Project(v0.Position, m);
                var p1 = Project(v1.Position, m);
                var p2 = Project(v2.Position, m);
                var p3 = Project(v3.Position, m);
                var sameColor = v0.Color == v1.Color && v0.Color == v2.Color && v0.Color == v3.Color;
                var axis = MathF.Abs(p0.X - p1.X) < 0.01f && MathF.Abs(p0.Y - p3.Y) < 0.01f;
                if (!sameColor || (!axis && !IsRotatedRect(p0, p1, p3)))
                {
                    calls += EmitQuadTriangles(sink, texture, verts, q, m, tint, grey, uvOffset, uvScale);
                    continue;
                }

                var uvMin = v0.UV * uvScale + uvOffset;
                var uvMax = v2.UV * uvScale + uvOffset;
                if (!texture.IsValid)
                {
                    if (axis)
                    {
                        sink.FillRectangle(Bounds(p0, p2), col);
                    }
                    else
                    {
                        calls += EmitQuadTriangles(sink, texture, verts, q, m, tint, grey, uvOffset, uvScale) - 1;
                    }

                    calls++;
                    continue;
                }

                var src = new DrawRect(uvMin.X * texSize.X, (1f - uvMax.Y) * texSize.Y,
                    (uvMax.X - uvMin.X) * texSize.X, (uvMax.Y - uvMin.Y) * texSize.Y);
                if (axis)
                {
                    if (p2.X < p0.X)
                    {
                        src = src with { X = src.X + src.Width, Width = -src.Width };
                    }

                    if (p2.Y < p0.Y)
                    {
                        src = src with { Y = src.Y + src.Height, Height = -src.Height };
                    }

                    sink.DrawTexture(texture, src, Bounds(p0, p2), col);
                }
                else
                {
                    var right = p3 - p0;
                    var up = p1 - p0;
                    var angle = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
                    sink.DrawTexture(texture, src, (p0 + p2) / 2f, new Vector2(right.Length(), up.Length()), angle, col);
                }

                calls++;
            }

            return calls;
        }

        // General mesh: triangles.
        var idx = mesh.Indices;
        if (triScratch.Length < idx.Count)
        {
            triScratch = new DrawVertex[Math.Max(idx.Count, triScratch.Length * 2)];
        }

        for (var i = 0; i < idx.Count; i++)
        {
            var v = verts[idx[i]];
            var uv = v.UV * uvScale + uvOffset;
            triScratch[i] = new DrawVertex(Project(v.Position, m), new Vector2(uv.X, 1f - uv.Y), Shade(v.Color * tint, grey));
        }

        sink.DrawTriangles(texture, triScratch.AsSpan(0, idx.Count));
        return calls + 1;
    }

    private int EmitQuadTriangles(CallList sink, TextureHandle texture, IReadOnlyList<UIVertex> verts,
        int q, Matrix4x4 m, Vector4 tint, bool grey, Vector2 uvOffset, Vector2 uvScale)
    {
        ReadOnlySpan<int> order = stackalloc int[] { 0, 1, 2, 2, 3, 0 };
        for (var i = 0; i < 6; i++)
        {
            var v = verts[q + order[i]];
            var uv = v.UV * uvScale + uvOffset;
            quadTris[i] = new DrawVertex(Project(v.Position, m), new Vector2(uv.X, 1f - uv.Y), Shade(v.Color * tint, grey));
        }

        sink.DrawTriangles(texture, quadTris);
        return 1;
    }

    private int EmitGlyphs(IGraphicsDevice device, CallList sink, Graphic g, VertexHelper mesh, Matrix4x4 m, Vector4 tint, bool grey)
    {
        var verts = mesh.Vertices;
        var glyphs = mesh.Glyphs;
        var calls = 0;
        var i = 0;
        while (i < glyphs.Count)
        {
            var first = glyphs[i];
            var v0 = verts[first.FirstVertex];
            if (GlyphGradients.HasCornerColours(verts, first.FirstVertex) && device is IGlyphAtlasDevice atlas)
            {
                calls += GlyphGradients.Emit(atlas, sink, g.GetGlyphFont(first.Face), first, verts, m, tint, grey ? c => Shade(c, true) : null);
                i++;
                continue;
            }

            var v1 = verts[first.FirstVertex + 1];
            var p0 = Project(v0.Position, m);
            var p1 = Project(v1.Position, m);
            var size = (p1 - p0).Length();
            var col = Shade(v0.Color * tint, grey);
            run.Clear();
            run.Append(char.ConvertFromUtf32(first.Codepoint));
            var j = i + 1;
            while (j < glyphs.Count && g.JoinsPrevious(j))
            {
                var next = glyphs[j];
                var nv = verts[next.FirstVertex];
                if (next.Face != first.Face || next.Size != first.Size || nv.Color != v0.Color || nv.Position.Y != v0.Position.Y)
                {
                    break;
                }

                run.Append(char.ConvertFromUtf32(next.Codepoint));
                j++;
            }

            if (col.W > 0f && size > 0.5f)
            {
                sink.DrawText(g.GetGlyphFont(first.Face), run.ToString(), p1, size, col);
                calls++;
            }

            i = j;
        }

        return calls;
    }

    private static bool IsRotatedRect(Vector2 p0, Vector2 p1, Vector2 p3)
    {
        var a = p1 - p0;
        var b = p3 - p0;
        return MathF.Abs(Vector2.Dot(a, b)) < 0.01f * (a.Length() * b.Length() + 1f);
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }

    private static DrawRect Bounds(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new DrawRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Grey drawing: the tint's own colour becomes its luminance.</summary>
    private Vector4 Shade(Vector4 c, bool grey)
    {
        if (!grey)
        {
            return c;
        }

        var l = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
        if (dimGrey)
        {
            l *= 0.6f;
        }

        return new Vector4(l, l, l, c.W);
    }
}

internal readonly record struct EmitKey(int MeshVersion, Matrix4x4 Matrix, float Alpha, TextureHandle Texture, Vector4 MaterialColor,
    Vector2 Offset, Vector2 Scale, bool Grey);

/// <summary>The device calls one element makes, kept while the element does not change.</summary>
internal sealed class CallList
{
    private enum Kind : byte
    {
        Fill,
        Texture,
        TextureRotated,
        Triangles,
        Text,
        PushScissor,
        PopScissor,
    }

    private struct Call
    {
        public Kind Kind;
        public TextureHandle Texture;
        public FontHandle Font;
        public DrawRect Source;
        public DrawRect Dest;
        public Vector2 Point;
        public Vector2 Size;
        public float Value;
        public Vector4 Color;
        public string? Text;
        public DrawVertex[]? Vertices;
    }

    private readonly List<Call> calls = new();

    public bool Valid;
    public EmitKey Key;
    public int MeshVersion;
    public Matrix4x4 Matrix;
    public float Alpha;
    private Call single;
    private bool hasSingle;

    public void Clear()
    {
        calls.Clear();
        hasSingle = false;
        Valid = false;
    }

    private void Add(Call c)
    {
        if (!hasSingle && calls.Count == 0)
        {
            single = c;
            hasSingle = true;
            return;
        }

        if (hasSingle)
        {
            calls.Add(single);
            hasSingle = false;
        }

        calls.Add(c);
    }

    public void PushScissor(DrawRect rect) => Add(new Call { Kind = Kind.PushScissor, Dest = rect });

    public void PopScissor() => Add(new Call { Kind = Kind.PopScissor });

    /// <summary>Appends the calls of another list.</summary>
    public void AddRange(CallList other)
    {
        if (other.hasSingle)
        {
            Add(other.single);
            return;
        }

        foreach (var c in other.calls)
        {
            Add(c);
        }
    }

    public void FillRectangle(DrawRect rect, Vector4 color) => Add(new Call { Kind = Kind.Fill, Dest = rect, Color = color });

    public void DrawTexture(TextureHandle t, DrawRect src, DrawRect dst, Vector4 color) =>
        Add(new Call { Kind = Kind.Texture, Texture = t, Source = src, Dest = dst, Color = color });

    public void DrawTexture(TextureHandle t, DrawRect src, Vector2 center, Vector2 size, float degrees, Vector4 color) =>
        Add(new Call { Kind = Kind.TextureRotated, Texture = t, Source = src, Point = center, Size = size, Value = degrees, Color = color });

    public void DrawTriangles(TextureHandle t, ReadOnlySpan<DrawVertex> vertices) =>
        Add(new Call { Kind = Kind.Triangles, Texture = t, Vertices = vertices.ToArray() });

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Vector4 color) =>
        Add(new Call { Kind = Kind.Text, Font = font, Text = text, Point = topLeft, Value = size, Color = color });

    public int Replay(IGraphicsDevice device)
    {
        if (hasSingle)
        {
            Play(device, in single);
            return 1;
        }

        foreach (var c in calls)
        {
            Play(device, in c);
        }

        return calls.Count;
    }

    private static void Play(IGraphicsDevice device, in Call c)
    {
        {
            switch (c.Kind)
            {
                case Kind.Fill:
                    device.FillRectangle(c.Dest, c.Color);
                    break;
                case Kind.Texture:
                    device.DrawTexture(c.Texture, c.Source, c.Dest, c.Color);
                    break;
                case Kind.TextureRotated:
                    device.DrawTexture(c.Texture, c.Source, c.Point, c.Size, c.Value, c.Color);
                    break;
                case Kind.Triangles:
                    device.DrawTriangles(c.Texture, c.Vertices ?? Array.Empty<DrawVertex>());
                    break;
                case Kind.Text:
                    device.DrawText(c.Font, c.Text!, c.Point, c.Value, 0f, c.Color);
                    break;
                case Kind.PushScissor:
                    device.PushScissor(c.Dest);
                    break;
                case Kind.PopScissor:
                    device.PopScissor();
                    break;
            }
        }
    }
}
