using Tarnwick.Engine;
using Tarnwick.Engine.ImageEffects;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// The Gaussian screen blur on a camera: the picture is reduced by 2^<see cref="DownSampleNum"/>, blurred
/// down and across <see cref="BlurIterations"/> times and drawn back. All blurs share the settings of the
/// one started last.
/// </summary>
public sealed class CameraGaussianBlurPostEffect : Behaviour, IImageEffect
{
    public const string ShaderName = ImageShaderNames.GaussianBlur;
    public const string DownSampleValueName = "_DownSampleValue";

    public static int ChangeValue;
    public static float ChangeValue2;
    public static int ChangeValue3;

    public int DownSampleNum;
    public float BlurSpreadSize = 1.5f;
    public int BlurIterations = 1;

    /// <summary>"Camera/Gaussian Blur", looked up when the component starts; none: pictures pass unchanged.</summary>
    public Shader? CurrentShader;

    private Material? _currentMaterial;
    private BlurPlan? _plan;
    private bool _begun;

    /// <summary>The blur's own material, made from <see cref="CurrentShader"/> on first use.</summary>
    public Material? material => CurrentShader == null ? null : _currentMaterial ??= new Material(CurrentShader.Name) { Name = "GaussianBlur (hidden)" };

    /// <summary>True once the component has started (at its first start or its first image step, whichever comes first).</summary>
    public bool HasBegun => _begun;

    public void SetParam(int downSampleNum, float blurSpreadSize, int blurIterations)
    {
        DownSampleNum = downSampleNum;
        BlurSpreadSize = blurSpreadSize;
        BlurIterations = blurIterations;
    }

    /// <summary>The passes this blur draws for a source of that size with its present settings.</summary>
    public BlurPlan PlanFor(int sourceWidth, int sourceHeight)
    {
        if (_plan == null || !_plan.Matches(sourceWidth, sourceHeight, DownSampleNum, BlurSpreadSize, BlurIterations))
        {
            _plan = BlurPlan.Make(sourceWidth, sourceHeight, DownSampleNum, BlurSpreadSize, BlurIterations);
        }

        return _plan;
    }

    protected override void OnStart() => Begin();

    // Added during a frame, the blur acts on that frame's picture: its start work runs at its first image step.
    private void Begin()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        CurrentShader = Shader.Find(ShaderName);
        if (ImageEffectSystem.For(Engine).Supported != true)
        {
            Enabled = false;
            return;
        }

        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
    }

    protected override void StepFrame()
    {
        DownSampleNum = ChangeValue;
        BlurSpreadSize = ChangeValue2;
        BlurIterations = ChangeValue3;
    }

    protected override void OnDisable() => _currentMaterial = null;

    public void OnRenderImage(ImageStep step, RenderImage source, RenderImage destination)
    {
        Begin();
        if (CurrentShader == null || material is not { } mat)
        {
            step.Blit(source, destination);
            return;
        }

        var plan = PlanFor(source.Width, source.Height);
        source.Filter = ImageFilter.Bilinear;
        var passes = plan.Passes;
        mat.SetFloat(DownSampleValueName, passes[0].DownSampleValue);
        var a = step.GetTemporary(plan.Width, plan.Height);
        step.Blit(source, a, mat, 0);
        for (var i = 1; i + 1 < passes.Count; i += 2)
        {
            mat.SetFloat(DownSampleValueName, passes[i].DownSampleValue);
            var b = step.GetTemporary(plan.Width, plan.Height);
            step.Blit(a, b, mat, passes[i].Pass);
            step.ReleaseTemporary(a);
            a = step.GetTemporary(plan.Width, plan.Height);
            step.Blit(b, a, mat, passes[i + 1].Pass);
            step.ReleaseTemporary(b);
        }

        step.Blit(a, destination);
        step.ReleaseTemporary(a);
    }
}
