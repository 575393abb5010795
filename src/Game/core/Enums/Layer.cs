namespace com.brenmoor.Common;

/// <summary>Render layers; a culling mask holds bit 1 &lt;&lt; layer for each layer drawn.</summary>
public enum Layer
{
    Default = 0,
    UI = 5,
    UDFStart = 7,
    UI3D = 8,
    SceneHighlight = 9,
    UI2DHighlight = 10,
    UI3DHighlight = 11,
    Terrain = 13,
    TerrainEffect = 14,
    TankRole = 15,
    TankEffect = 16,
    StandTable = 17,
    Terrain_Surface = 18,
    Map = 19,
}
