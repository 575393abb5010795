using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Draws the path-terrain piece on its node in the UI: the textured fill of the theme's wall material and the edge
/// strip along its outline tinted with the piece's edge colour, in one mesh.
/// </summary>
public sealed class TerrainGraphic : MeshGraphic
{
    private readonly List<Vector2> positions = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Vector4> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Rebuilds the mesh from the piece and takes its material.</summary>
    public void Refresh()
    {
        var terrain = GetComponent<PathTerrain>();
        if (terrain == null)
        {
            return;
        }

        Material = terrain.Material;
        Texture = terrain.Material?.MainTexture;
        positions.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        Append(terrain.FillMesh, Vector4.One);
        Append(terrain.EdgeMesh, terrain.EdgeColor);
        SetMesh(positions, indices, uvs, colors);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        RaycastTarget = false;
        Refresh();
    }

    private void Append(TerrainMesh mesh, Vector4 color)
    {
        var first = positions.Count;
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            positions.Add(mesh.Positions[i]);
            uvs.Add(mesh.Uvs[i]);
            colors.Add(color);
        }

        foreach (var i in mesh.Indices)
        {
            indices.Add(first + i);
        }
    }
}
