/*
 * Holds the start settings of the hall camera and subscribes to the input device's swipe signals
 * for as long as it is enabled. StartController enables the component, stores the values that the
 * properties expose and asks for one move when the index is valid. The swipe handlers are empty
 * and MoveCameraTo only counts requests, so nothing here touches the camera's transform.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The hall camera: it keeps its start values and listens to swipes while enabled; its moves do nothing.</summary>
public sealed class CameraHallController : Behaviour
{
    private Vector3 _defaultPosition;
    private List<float>? _fixedValues;
    private int _currentFixedIndex;
    private Action<int>? _swipeEndAction;
    private InputDevice? _listening;

    public bool CanSwipe => false;

    public Vector3 DefaultPosition => _defaultPosition;

    public int CurrentFixedIndex => _currentFixedIndex;

    public IReadOnlyList<float>? FixedValues => _fixedValues;

    public Action<int>? SwipeEndAction => _swipeEndAction;

    /// <summary>The moves asked for by the start (index, immediately), for whoever watches the hall camera.</summary>
    public int MovesAsked { get; private set; }

    public void StartController(Vector3 defaultPosition, int fixedIndex, List<float>? fixedValues, Action<int>? swipeEndAction)
    {
        Enabled = true;
        _defaultPosition = defaultPosition;
        _currentFixedIndex = fixedIndex;
        _fixedValues = fixedValues;
        _swipeEndAction = swipeEndAction;
        // An index outside the list, or no list, is still stored but asks for no move: with 3
        // values, index 2 moves and 3 does not.
        if (fixedValues != null && fixedIndex >= 0 && fixedIndex < fixedValues.Count)
        {
            MoveCameraTo(fixedIndex, true);
        }
    }

    public void MoveCameraTo(int index, bool immediately) => MovesAsked++;

    protected override void OnEnable()
    {
        if (InputDevice.Instance is { } device)
        {
            // The device is remembered so that OnDisable removes the handlers from the same one,
            // even if Instance has changed by then.
            _listening = device;
            device.OnSwipeBeginSignal.AddListener(OnSwipeBegin);
            device.OnSwipeSignal.AddListener(OnSwipe);
            device.OnSwipeEndSignal.AddListener(OnSwipeEnd);
        }
    }

    protected override void OnDisable()
    {
        if (_listening is { } device)
        {
            device.OnSwipeBeginSignal.RemoveListener(OnSwipeBegin);
            device.OnSwipeSignal.RemoveListener(OnSwipe);
            device.OnSwipeEndSignal.RemoveListener(OnSwipeEnd);
            _listening = null;
        }
    }

    private void OnSwipeBegin()
    {
    }

    private void OnSwipe()
    {
    }

    private void OnSwipeEnd()
    {
    }
}
