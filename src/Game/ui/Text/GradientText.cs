using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Colours the glyphs of the text on its node with the two-colour gradient while it is enabled.</summary>
public class GradientText : Behaviour, IMeshModifier
{
    public Vector4 OneColor = Vector4.One;
    public Vector4 TwoColor = new(0f, 0f, 0f, 1f);
    public WholeType m_Whole = WholeType.Every;
    public GradientType m_GradientType = GradientType.TopToDown;
    public int m_Everyword = 6;

    public void ModifyMesh(VertexHelper vh)
    {
        if (IsActiveAndEnabled)
        {
            GradientColoring.Apply(vh, OneColor, TwoColor, m_Whole, m_GradientType, m_Everyword);
        }
    }
}
