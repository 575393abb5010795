namespace Tarnwick.Engine.ImageEffects;

/// <summary>
/// A behaviour on a camera's object that rewrites the camera's picture after the camera has drawn:
/// it reads <c>source</c> and writes the whole of <c>destination</c>. Effects of one camera run in
/// component order, each on the previous one's result.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(ImageStep step, RenderImage source, RenderImage destination);
}
