using System.Globalization;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.ImageEffects;

/// <summary>
/// What image effects draw with: pictures the device can read and write, and passes that draw one
/// picture into another, plainly or through a material's shader pass. Drawing a picture into another
/// covers the whole destination.
/// </summary>
public interface IImageDevice
{
    /// <summary>False on a device without image passes: effects that need one turn themselves off.</summary>
    bool SupportsImageEffects { get; }

    /// <summary>The frame drawn so far (the design resolution).</summary>
    RenderImage FramePicture { get; }

    /// <summary>The picture behind a camera's target texture; null when the device has none for it.</summary>
    RenderImage? TargetPicture(RenderTexture texture);

    RenderImage CreateImage(int width, int height);

    void DestroyImage(RenderImage image);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>; with a material through its shader's pass, else a plain copy.</summary>
    void Blit(RenderImage source, RenderImage destination, Material? material, int pass);

    /// <summary>The picture's pixels as it stands now, rows from the top; null when it cannot be read.</summary>
    TexturePixels? ReadPixels(RenderImage image);

    /// <summary>After a run of passes: drawing goes back to the frame.</summary>
    void EndPasses()
    {
    }
}

/// <summary>Keeps a line for every image call, for tests and headless runs.</summary>
public sealed class RecordingImageDevice : IImageDevice
{
    private int nextId = 1;

    public RecordingImageDevice(int width = 540, int height = 960)
    {
        FramePicture = new RenderImage(0, width, height);
    }

    public List<string> Calls { get; } = new();

    public bool SupportsImageEffects { get; set; } = true;

    public RenderImage FramePicture { get; }

    /// <summary>Images made and not yet destroyed.</summary>
    public int LiveImages { get; private set; }

    public RenderImage? TargetPicture(RenderTexture texture) =>
        new(-1 - texture.Handle.Id, texture.Width, texture.Height);

    public RenderImage CreateImage(int width, int height)
    {
        LiveImages++;
        var image = new RenderImage(nextId++, width, height);
        Calls.Add($"create {Name(image)}");
        return image;
    }

    public void DestroyImage(RenderImage image)
    {
        LiveImages--;
        Calls.Add($"destroy {Name(image)}");
    }

    public void Blit(RenderImage source, RenderImage destination, Material? material, int pass)
    {
        var how = material == null ? "copy" : $"{material.ShaderName}#{pass}";
        var floats = "";
        if (material != null)
        {
            foreach (var kv in material.Floats)
            {
                floats += string.Create(CultureInfo.InvariantCulture, $" {kv.Key}={kv.Value:0.####}");
            }
        }

        Calls.Add($"blit {Name(source)} > {Name(destination)} {how}{floats}");
    }

    /// <summary>What <see cref="ReadPixels"/> gives; by default every pixel opaque mid grey.</summary>
    public Func<RenderImage, TexturePixels?>? Pixels { get; set; }

    public TexturePixels? ReadPixels(RenderImage image)
    {
        Calls.Add($"read {Name(image)}");
        if (Pixels != null)
        {
            return Pixels(image);
        }

        var rgba = new byte[image.Width * image.Height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 128;
            rgba[i + 3] = 255;
        }

        return new TexturePixels(image.Width, image.Height, rgba);
    }

    /// <summary>"frame" for the frame picture, "WxH#id" for any other.</summary>
    public string Name(RenderImage image) => ReferenceEquals(image, FramePicture) ? "frame" : $"{image.Width}x{image.Height}#{image.Id}";
}
