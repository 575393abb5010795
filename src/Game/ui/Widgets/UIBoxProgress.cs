/*
 * Fills a slider with the ratio of current amount to total, read from a BoxProgressData that the
 * caller builds and hands to Init. Data built from boxes raises its total to the largest
 * requirement, so that no box lies beyond the end of the bar. Each BoxOpenData judges from a star
 * count whether it can be opened.
 */
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A treasure-box progress bar: the slider shows the current amount over the total.</summary>
public class UIBoxProgress : AutoInjectUI
{
    public string[][] _boxSpriteIds = Array.Empty<string[]>();

    [AutoUIInject("Progress")]
    public Slider? Progress;

    public UIContent? BoxPanel;

    private BoxProgressData? _boxProgressData;

    public void Init(BoxProgressData data)
    {
        _boxProgressData = data;
        if (Progress != null)
        {
            Progress.Value = MathUtils.SafeDivideFloat(data.Current, data.Total);
        }
    }

    public static SpriteId GetBoxSpriteId(BoxProgressData boxProgressData, int elementIndex) => (SpriteId)(-1);

    public sealed class BoxOpenData
    {
        public int Requirement;
        public bool IsOpened;
        public bool IsOnlyShow;
        public string ShowText = "";

        public bool CanOpen(int currentStarCount) => !IsOpened && currentStarCount >= Requirement;
    }

    public sealed class BoxProgressData
    {
        public int Total;
        public int Current;
        public BoxOpenData[] BoxesOpenData = Array.Empty<BoxOpenData>();
        public int MaxRequirement;

        public BoxProgressData(BoxOpenData[]? boxsOpen, int current, int total)
        {
            if (boxsOpen == null)
            {
                // A null array leaves the defaults: current and total are ignored and stay 0.
                return;
            }

            // Copies the array but not its elements, so the BoxOpenData objects stay shared with
            // the caller.
            BoxesOpenData = (BoxOpenData[])boxsOpen.Clone();
            MaxRequirement = boxsOpen.Length == 0 ? 0 : boxsOpen.Max(b => b.Requirement);
            Current = current;
            // Requirements of 10 and 30 with a total of 25 give 30.
            Total = Math.Max(total, MaxRequirement);
        }

        public BoxProgressData(int current, int total)
        {
            Current = current;
            Total = Math.Max(total, MaxRequirement);
        }
    }
}
