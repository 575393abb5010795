using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Which atlases a UI uses, read the way the timing reports name them: a sprite name is a <see cref="SpriteId"/>
/// member, its sprite-table row gives the atlas path below the atlas folder, and the atlas name is the third
/// "/"-separated segment of "UI/Atlases/…" (a path with fewer segments gives an error line and no name).
/// </summary>
public static class UIAtlasNames
{
    /// <summary>The distinct atlas names of the images of <paramref name="root"/> and its active children, in order of first use.</summary>
    public static IReadOnlyList<string> Of(GameObject root)
    {
        var names = new List<string>();
        foreach (var image in root.GetComponentsInChildren<Image>())
        {
            if (image.Sprite is { Name.Length: > 0 } sprite && AtlasOfSprite(sprite.Name) is { } atlas && !names.Contains(atlas))
            {
                names.Add(atlas);
            }
        }

        return names;
    }

    /// <summary>The sprite's row; null without an error line for a name that is no sprite id, with "找不到图集" for an id without a row.</summary>
    public static TableTemplateSprite? RowOf(string spriteName)
    {
        var id = StringUtils.ToEnum(spriteName, TypeUtils.GetEnumInvalid<SpriteId>());
        if (!Enum.IsDefined(id))
        {
            return null;
        }

        var store = DataManager.Current ?? ManagerMediator.DataManager;
        if (store != null && TableTemplateSprite.SpriteNameIds.TryGetValue(spriteName, out var rowId)
            && store.IsTableContainsRow<TableTemplateSprite>(rowId))
        {
            return store.GetTableData<TableTemplateSprite>(rowId);
        }

        LogManager.LogError("找不到图集", id);
        return null;
    }

    /// <summary>The atlas name of a sprite, or null (see <see cref="RowOf"/>).</summary>
    public static string? AtlasOfSprite(string spriteName) => RowOf(spriteName) is { } row ? AtlasName(row) : null;

    /// <summary>The third segment of the row's atlas path, or null with an error line when the path is shorter.</summary>
    public static string? AtlasName(TableTemplateSprite row)
    {
        var path = PathUtils.CombinePath(RSpriteLoader.AtlasFolder, row.AtlasResourcePath);
        var parts = path.Split('/');
        if (parts.Length < 3 || parts[2].Length == 0)
        {
            LogManager.LogError("图集路径太短: ", row.SpriteName, " -> ", path);
            return null;
        }

        return Path.GetFileNameWithoutExtension(parts[2]);
    }
}
