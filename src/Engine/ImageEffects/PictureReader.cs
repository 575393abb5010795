using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.ImageEffects;

/// <summary>
/// Pixels of pictures on the device: render textures and the frame are read back from the image
/// device as they stand now; other textures come from their files or their registered pixels.
/// Textures made here from pixels stay readable.
/// </summary>
public static class PictureReader
{
    /// <summary>The texture's pixels, rows from the top; null when there are none to be had.</summary>
    public static TexturePixels? Read(Texture? texture)
    {
        if (texture == null)
        {
            return null;
        }

        if (texture is RenderTexture rt)
        {
            return ImageEffectSystem.Current?.Device is { } device && device.TargetPicture(rt) is { } picture ? device.ReadPixels(picture) : null;
        }

        return TexturePixels.For(texture);
    }

    /// <summary>The frame drawn so far, rows from the top; null without an image device.</summary>
    public static TexturePixels? ReadScreen() =>
        ImageEffectSystem.Current?.Device is { } device ? device.ReadPixels(device.FramePicture) : null;

    /// <summary>A texture of the pixels (rows from the top) whose pixels stay readable; null without a drawing device.</summary>
    public static Texture2D? CreateReadable(TexturePixels pixels)
    {
        if (EngineCore.Current?.Graphics is not { } graphics)
        {
            return null;
        }

        var handle = graphics.CreateTexture(pixels.Width, pixels.Height, pixels.Rgba);
        var texture = new Texture2D(handle, pixels.Width, pixels.Height);
        TexturePixels.Register(texture, pixels);
        return texture;
    }
}
