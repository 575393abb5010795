using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A light running round a ring of highlight cells: it moves one cell at a time, rests on the target cell,
/// blinks it five times and hands the cell to the end action. A run always takes at least one step; a second
/// start during a run or its blink only changes the cell it ends on.
/// </summary>
public sealed class LotteryControl : Behaviour
{
    public const string BlinkGroup = "SelectActive";
    public const float BlinkSeconds = 0.2f;
    public const int BlinkSteps = 5;

    /// <summary>The highlight cells in ring order; exactly one is lit while the light runs.</summary>
    public GameObject[] Selects = [];

    /// <summary>A run or its final blink is under way.</summary>
    public bool Spinning;

    private int _index;
    private int _currentIndex;
    private int _totalCount;
    private Action<int>? _endAction;

    /// <summary>The cell the run ends on.</summary>
    public int TargetIndex => _index;

    /// <summary>The light's running position.</summary>
    public int CurrentIndex => _currentIndex;

    /// <summary>Cells of the cycle; 0 before a successful <see cref="Init"/>.</summary>
    public int TotalCount => _totalCount;

    /// <summary>The steps of the last run (its maximum running position).</summary>
    public int LastMaxIndex { get; private set; }

    /// <summary>Sets up a cycle of <paramref name="totalCount"/> cells with the light on cell 0; false for a count below 1.</summary>
    public bool Init(int totalCount, Action<int>? endAction)
    {
        if (totalCount < 1)
        {
            LogManager.LogError("LotteryControl.Init: a cycle needs at least one cell, not ", totalCount);
            return false;
        }

        _currentIndex = 0;
        _totalCount = totalCount;
        _endAction = endAction;
        Light(0);
        return true;
    }

    /// <summary>
    /// Runs the light <paramref name="randomTime"/> rounds and on to cell <paramref name="index"/>; during a run only
    /// the target changes. False (and no run) for an index outside the cycle or before <see cref="Init"/>.
    /// </summary>
    public bool StartTurn(int randomTime, int index)
    {
        if (_totalCount < 1 || index < 0 || index >= _totalCount)
        {
            LogManager.LogError("LotteryControl.StartTurn: no cell ", index, " in a cycle of ", _totalCount);
            return false;
        }

        _index = index;
        if (Spinning)
        {
            return true;
        }

        var maxIndex = randomTime * _totalCount - _currentIndex + (index == _currentIndex ? _currentIndex : index + _totalCount);
        LastMaxIndex = Math.Max(1, maxIndex);
        StartRoutine(SpinTheWheel(Math.Max(0, randomTime), LastMaxIndex));
        return true;
    }

    /// <summary>The run: one cell per step while the steps' wall time keeps up, then the rest on the target and the blink.</summary>
    public System.Collections.IEnumerator SpinTheWheel(float randomTime, int maxIndex)
    {
        Spinning = true;
        var t = randomTime;
        var m = Math.Max(1, maxIndex);
        float timer = 0;
        var lastStep = NowMilliseconds();
        while (timer < t && _currentIndex <= m)
        {
            var now = NowMilliseconds();
            if (now - lastStep > timer)
            {
                Light(_currentIndex % _totalCount);
                _currentIndex++;
                lastStep = now;
            }

            timer = t / m * _currentIndex;
            yield return null;
        }

        _currentIndex = _index;
        Light(_index % _totalCount);
        SetSelectActive();
    }

    /// <summary>The final blink: hidden, shown, hidden, shown, hidden at 0.2 s steps, then the end action.</summary>
    public void SetSelectActive()
    {
        var tasks = ManagerMediator.TaskQueueManager;
        var k = 0;
        var shown = true;
        if (tasks == null)
        {
            Finish();
            return;
        }

        tasks.StopGroup(BlinkGroup);
        tasks.LoopAction(() =>
        {
            // A stop from inside the loop's own step may only take effect after it: count the steps anyway.
            if (k >= BlinkSteps)
            {
                return;
            }

            k++;
            shown = !shown;
            SetCell(_index, shown);
            if (k == BlinkSteps)
            {
                tasks.StopGroup(BlinkGroup);
                Finish();
            }
        }, BlinkSeconds, false, BlinkGroup);
    }

    protected override void OnDestroy() => ManagerMediator.TaskQueueManager?.StopGroup(BlinkGroup);

    private void Finish()
    {
        Spinning = false;
        _endAction?.Invoke(_index);
    }

    private void Light(int lit)
    {
        for (var i = 0; i < Selects.Length; i++)
        {
            SetCell(i, i == lit);
        }
    }

    private void SetCell(int i, bool active)
    {
        if (i >= 0 && i < Selects.Length)
        {
            Nodes.SetActive(Selects[i], active);
        }
    }

    private static double NowMilliseconds() => Time.RealtimeSinceStartupAsDouble * 1000.0;
}
