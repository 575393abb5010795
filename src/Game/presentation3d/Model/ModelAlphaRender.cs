/*
 * Moves a model's opacity and its rim glow from one level to another in step. StartToChangeAlpha
 * looks the levels up in two tables, works out a speed per second for both values and enables the
 * behaviour; FixedStep then advances them and calls SetAlpha, which writes them to the materials,
 * until the fade ends and the behaviour disables itself. Init must have run before a fade can
 * step, and StartToChangeAlpha sees to that. The extra glow material exists on the renderer only
 * while the rim value is not 0.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// Fades a model between opacity levels and lays an additive rim glow over it while the glow's
/// alpha is above 0. The renderer and its materials are taken once, at the first start.
/// </summary>
public sealed class ModelAlphaRender : Behaviour
{
    public const int ModelShaderRenderQueue = 2900;
    public const string AlphaParamName = "_Alpha";

    // [ModelType][AlphaType]
    public static readonly float[][] ModelAlpha = { new[] { 1.0f, 0.3f, 0.1f }, new[] { 0.25f, 0f, 0f } };
    public static readonly float[][] RimAlpha = { new[] { 0f, 0.3f, 0.2f }, new[] { 0f, 0f, 0f } };

    /// <summary>
    /// Seconds left in the running fade: set at each start and counted down by FixedStep.
    /// </summary>
    [StoredField]
    private float _fadeTime;

    [StoredField]
    private string _rimGlowShaderName = Shader.RimGlowAdditive;

    private float _modelFrom, _modelTo, _modelSpeed, _modelValue;
    private float _rimFrom, _rimTo, _rimSpeed, _rimValue;
    private Renderer? _renderer;
    /// <summary>
    /// The renderer's list without the glow; SetAlpha builds the glow list from it and puts it back
    /// afterwards.
    /// </summary>
    private Material[] _savedMaterials = Array.Empty<Material>();
    private Material? _modelMaterial;
    private int _savedRenderQueue;
    private Material? _rimMaterial;
    private bool _isInit;
    private bool _reportedMissing;

    public enum AlphaType
    {
        None = 0,
        Half = 1,
        Full = 2,
    }

    public enum ModelType
    {
        Normal = 0,
        Shadow = 1,
    }

    public float ModelAlphaValue => _modelValue;

    public float RimAlphaValue => _rimValue;

    public Material? RimMaterial => _rimMaterial;

    public Renderer? Renderer => _renderer;

    public string RimGlowShaderName { get => _rimGlowShaderName; set => _rimGlowShaderName = value ?? ""; }

    public void StartToChangeAlpha(ModelType modelType, AlphaType from, AlphaType to, float timeInSeconds)
    {
        // The three values index the alpha tables, so an undefined one is refused before it can
        // run past an array.
        if (!Enum.IsDefined(from) || !Enum.IsDefined(to) || !Enum.IsDefined(modelType))
        {
            LogManager.LogError("Invalid param for StartToChangeAlpha from ", from.ToString(), " to ", to.ToString(), " modelType ", modelType.ToString());
            return;
        }

        if (!_isInit)
        {
            // Runs at the first start only; a later start with another model type changes the
            // table row but keeps the renderer.
            Init(modelType);
        }

        var m = (int)modelType;
        _rimFrom = RimAlpha[m][(int)from];
        _modelFrom = ModelAlpha[m][(int)from];
        _rimTo = RimAlpha[m][(int)to];
        _modelTo = ModelAlpha[m][(int)to];
        _fadeTime = timeInSeconds;
        // An inactive object gets no steps, so it jumps to the end values at once, as does a time
        // of 0 or less.
        if (timeInSeconds > 0f && GameObject.ActiveInHierarchy)
        {
            _modelValue = _modelFrom;
            _rimValue = _rimFrom;
            // Normal from None to Half in 0.5 s gives (0.3 - 1.0) / 0.5 = -1.4 per second here and
            // 0.3 / 0.5 = 0.6 for the rim.
            _modelSpeed = (_modelTo - _modelFrom) / timeInSeconds;
            _rimSpeed = (_rimTo - _rimFrom) / timeInSeconds;
            Enabled = true;
        }
        else
        {
            _modelValue = _modelTo;
            _rimValue = _rimTo;
            SetAlpha();
        }
    }

    /// <summary>Takes the model's renderer (skinned for a model, plain for a shadow) and its materials.</summary>
    public void Init(ModelType modelType)
    {
        // Set before the lookup, so a model without a renderer is not searched again at each
        // start.
        _isInit = true;
        _renderer = modelType == ModelType.Normal ? GetComponent<SkinnedMeshRenderer>() : GetComponent<MeshRenderer>();
        if (_renderer == null)
        {
            ReportMissing("has no " + (modelType == ModelType.Normal ? "skinned mesh renderer" : "mesh renderer"));
            return;
        }

        _modelMaterial = _renderer.Material;
        _savedMaterials = _renderer.SharedMaterials;
        _savedRenderQueue = _modelMaterial?.RenderQueue ?? -1;
    }

    public void SetAlpha()
    {
        if (_renderer == null || !_renderer.IsAlive)
        {
            return;
        }

        MaterialHelper.SetMainColorAlpha(_modelMaterial, _modelValue);
        // The exact comparison works at the end of a fade because the target itself is assigned,
        // not a sum of steps.
        if (_rimValue == 0f)
        {
            _renderer.SharedMaterials = _savedMaterials;
            if (_modelMaterial != null)
            {
                _modelMaterial.RenderQueue = _savedRenderQueue;
            }

            _rimMaterial = null;
            return;
        }

        // The glow is appended once per glow period; later steps only change its alpha.
        if (_rimMaterial == null)
        {
            if (Shader.Find(_rimGlowShaderName) == null)
            {
                ReportMissing("has no rim shader \"" + _rimGlowShaderName + "\"");
                return;
            }

            _rimMaterial = new Material(_rimGlowShaderName) { Name = "RimGlow" };
            var list = new Material[_savedMaterials.Length + 1];
            _savedMaterials.CopyTo(list, 0);
            list[^1] = _rimMaterial;
            _renderer.SharedMaterials = list;
            if (_modelMaterial != null)
            {
                _modelMaterial.RenderQueue = ModelShaderRenderQueue;
            }
        }

        _rimMaterial.SetFloat(AlphaParamName, _rimValue);
    }

    protected override void FixedStep()
    {
        if (!_isInit)
        {
            Enabled = false;
            return;
        }

        var dt = Engine.Time.DeltaTime;
        _fadeTime -= dt;
        _modelValue += dt * _modelSpeed;
        _rimValue += dt * _rimSpeed;
        // Ends on time or when both values reach their targets, then snaps to them so no rounding
        // remains.
        if (_fadeTime <= 0f || (MathUtils.IsEqual(_modelValue, _modelTo) && MathUtils.IsEqual(_rimValue, _rimTo)))
        {
            _modelValue = _modelTo;
            _rimValue = _rimTo;
            SetAlpha();
            Enabled = false;
            return;
        }

        SetAlpha();
    }

    private void ReportMissing(string what)
    {
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            LogManager.LogError("ModelAlphaRender on ", Name, " ", what, ": the fade changes nothing");
        }
    }
}
