/*
 * Draws the source picture into the destination through a material that is made on first need and
 * kept until the component is disabled. The public fields are written to that material at each
 * render, so changes to them show in the next picture. Copy lets two components hold one material.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>A radial motion blur of the camera's picture; its shader and values come from a camera template.</summary>
public sealed class MotionBlurEffects : Behaviour, IImageEffect
{
    public ShaderAsset? CurShader;
    public float IterationNumber = 15f;
    public float Intensity = 0.125f;
    public float OffsetX = 0.5f;
    public float OffsetY = 0.5f;
    public float QuYu = 0.08f;
    public float QuYuIntensity = 0.5f;

    private Material? _curMaterial;

    /// <summary>The material, made from <see cref="CurShader"/> when there is none.</summary>
    public Material? Material => CurShader == null ? _curMaterial : _curMaterial ??= new Material(CurShader.Shader.Name) { Name = "MotionBlur (hidden)" };

    /// <summary>Takes another's shader and values, and shares its material.</summary>
    public void Copy(MotionBlurEffects? other)
    {
        if (other == null)
        {
            return;
        }

        CurShader = other.CurShader;
        IterationNumber = other.IterationNumber;
        Intensity = other.Intensity;
        OffsetX = other.OffsetX;
        OffsetY = other.OffsetY;
        QuYu = other.QuYu;
        QuYuIntensity = other.QuYuIntensity;
        // Reads the property, not the field, so a material the other has not yet made is created
        // now and both hold the same one.
        _curMaterial = other.Material;
    }

    /// <summary>
    /// Drops only this component's reference; the next read of Material makes a new one from
    /// CurShader, which ends any sharing.
    /// </summary>
    protected override void OnDisable() => _curMaterial = null;

    public void OnRenderImage(ImageStep step, RenderImage source, RenderImage destination)
    {
        // The shader is tested first because Material can still return a kept instance after
        // CurShader is cleared; the plain copy keeps the destination filled.
        if (CurShader == null || Material is not { } mat)
        {
            step.Blit(source, destination);
            return;
        }

        // Written anew each time, since a sharing component may have left its own values here.
        mat.SetFloat("IterationNumber", IterationNumber);
        mat.SetFloat("Intensity", Intensity);
        mat.SetFloat("OffsetX", OffsetX);
        mat.SetFloat("OffsetY", OffsetY);
        mat.SetFloat("QuYu", QuYu);
        mat.SetFloat("QuYuIntensity", QuYuIntensity);
        mat.SetColor("_ScreenResolution", new Vector4(source.Width, source.Height, 0f, 0f));
        step.Blit(source, destination, mat, 0);
    }
}
