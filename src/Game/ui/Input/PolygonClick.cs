/*
 * Restricts an image's hits to a polygon and reports click, press and release through signals. At
 * start the vertices are taken from the node's collider, which is then disabled. The hit test
 * brings the screen point and the node's position into the same centred UI units through the
 * canvas helper, then counts polygon edges around their difference. The helper works out its scale
 * on first use from the screen and the Default layer's scaler, and keeps it for later calls.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>An image whose hit area is the polygon of the 2D polygon collider on its node (in the node's UI units).</summary>
public class PolygonClick : Image, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public sealed class PolygonClickedEvent : Signal<PolygonClick>
    {
    }

    [JsonIgnore]
    protected PolygonClickedEvent? m_OnPointerClick;

    [JsonIgnore]
    protected PolygonClickedEvent? m_OnPointerDown;

    [JsonIgnore]
    protected PolygonClickedEvent? m_OnPointerUp;

    [JsonIgnore]
    protected RectTransform? m_RectTransform;

    /// <summary>
    /// Offsets from the node's position; null before start, after destroy and on a node without a
    /// collider, and then the plain image test decides.
    /// </summary>
    [JsonIgnore]
    protected Vector2[]? m_Vertexs;

    public PolygonClick()
    {
        m_OnPointerClick = new PolygonClickedEvent();
        m_OnPointerDown = new PolygonClickedEvent();
        m_OnPointerUp = new PolygonClickedEvent();
    }

    public PolygonClickedEvent? PointerClick => m_OnPointerClick;

    public PolygonClickedEvent? PointerDown => m_OnPointerDown;

    public PolygonClickedEvent? PointerUp => m_OnPointerUp;

    protected override void OnStart()
    {
        base.OnStart();
        m_RectTransform = Transform as RectTransform;
        if (GameObject.GetComponent<PolygonCollider>() is { } collider)
        {
            m_Vertexs = collider.Points;
            collider.Enabled = false;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var camera = UIModel.Instance?.UI2DCamera;
        if (m_Vertexs == null || camera == null || m_RectTransform == null)
        {
            return base.IsRaycastLocationValid(screenPoint, eventCamera);
        }

        var helper = UICanvasHelper.Instance!;
        var p = screenPoint;
        helper.ScreenToUIPoint(ref p);
        // Both points lose the same centre offset and take the same scale, so their difference is
        // the pointer's offset from the node. At scale 0.5, a pointer 40 pixels right of the node
        // gives (20, 0).
        var r = helper.WorldToScreenPoint(m_RectTransform.Position, camera);
        return _Contains(m_Vertexs, p - r);
    }

    /// <summary>The even-odd test: an edge counts from its lower end (included) to its upper end (excluded), crossings right of the point.</summary>
    public static bool _Contains(Vector2[]? vertices, Vector2 point)
    {
        var n = vertices?.Length ?? 0;
        if (n < 1)
        {
            return false;
        }

        var count = 0;
        for (var j = 0; j < n; j++)
        {
            var a = vertices![j];
            var b = vertices[(j + 1) % n];
            // A level edge fails both halves, which keeps the division below from dividing by
            // zero. The half-open ends make a shared vertex count once where the outline passes
            // through it.
            if ((point.Y >= a.Y && point.Y < b.Y) || (point.Y < a.Y && point.Y >= b.Y))
            {
                var x = (b.X - a.X) * ((point.Y - a.Y) / (b.Y - a.Y)) + a.X;
                // For the square (0,0), (10,0), (10,10), (0,10) and the point (5,5), the right
                // edge gives x = 10 and counts, the left gives x = 0 and does not: one crossing,
                // so inside.
                if (point.X < x)
                {
                    count++;
                }
            }
        }

        return count % 2 == 1;
    }

    public void OnPointerClick(PointerEventData eventData) => m_OnPointerClick?.Dispatch(this);

    public void OnPointerDown(PointerEventData eventData) => m_OnPointerDown?.Dispatch(this);

    public void OnPointerUp(PointerEventData eventData) => m_OnPointerUp?.Dispatch(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_RectTransform = null;
        m_Vertexs = null;
        m_OnPointerClick?.RemoveAllListeners();
        m_OnPointerDown?.RemoveAllListeners();
        m_OnPointerUp?.RemoveAllListeners();
        // With the fields null, a late pointer event dispatches nothing and the public properties
        // return null.
        m_OnPointerClick = m_OnPointerDown = m_OnPointerUp = null;
    }
}

/// <summary>Screen points in UI units around the screen centre, with the match the screen's aspect asks of the Default layer's scaler.</summary>
public sealed class UICanvasHelper : Singleton<UICanvasHelper>
{
    private CanvasScaler? _uiCanvasScaler;
    private float m_fWidthScale = -1f;
    private float m_fHeightScale = -1f;
    private float m_fMatchValue = -1f;

    private UICanvasHelper()
    {
    }

    public CanvasScaler? UICanvasScaler
    {
        get
        {
            if (_uiCanvasScaler == null)
            {
                _uiCanvasScaler = UIModel.Instance?.GetCanvas(SortingLayerType.Default)?.GameObject.GetComponent<CanvasScaler>();
                // Runs after the scaler is stored, since both calls read the field; reading this
                // property there would re-enter the getter while no scaler is found.
                SetUIMatch();
                SetSizeScale();
            }

            return _uiCanvasScaler;
        }
    }

    /// <summary>The match value for a screen of this aspect (width over height): height above 1.5, width below 1.4, half between.</summary>
    public static float MatchFor(float aspect) => aspect > 1.5f ? 1f : aspect < 1.4f ? 0f : 0.5f;

    public void SetUIMatch()
    {
        // The cast keeps the fraction: 1920 by 1080 gives 1.78 and match 1, where integer division
        // would give 1 and match 0.
        m_fMatchValue = MatchFor(Screen.Width / (float)Screen.Height);
        if (_uiCanvasScaler != null)
        {
            _uiCanvasScaler.MatchWidthOrHeight = m_fMatchValue;
        }
    }

    public void SetSizeScale()
    {
        var reference = _uiCanvasScaler?.ReferenceResolution ?? Screen.Size;
        m_fWidthScale = reference.X / Screen.Width;
        m_fHeightScale = reference.Y / Screen.Height;
    }

    public void SetPositionScale(ref Vector2 position)
    {
        if (m_fWidthScale < 0f || m_fHeightScale < 0f)
        {
            _ = UICanvasScaler;
            if (m_fWidthScale < 0f)
            {
                SetUIMatch();
                SetSizeScale();
            }
        }

        // Match 0 takes the width scale, 1 the height scale, 0.5 their mean. With a reference of
        // 1280 by 720 on a 1920 by 1080 screen, s is 720 / 1080, so the corner (1920, 1080)
        // becomes (640, 360).
        var s = (1f - m_fMatchValue) * m_fWidthScale + m_fMatchValue * m_fHeightScale;
        position = new Vector2((position.X - Screen.Width * 0.5f) * s, (position.Y - Screen.Height * 0.5f) * s);
    }

    public void ScreenToUIPoint(ref Vector2 position) => SetPositionScale(ref position);

    public Vector2 WorldToScreenPoint(Vector3 worldPosition, Camera? camera)
    {
        camera ??= Camera.Main;
        var p = camera != null ? camera.WorldToScreenPoint(worldPosition) : new Vector2(worldPosition.X, worldPosition.Y);
        SetPositionScale(ref p);
        return p;
    }
}
