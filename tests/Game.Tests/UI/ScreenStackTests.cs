/*
 * Checks the order rules of ScreenStack by rendering the stack as one string, lowest screen first
 * with its pop-ups in brackets, and comparing that string after pushes and PopTo calls.
 */
using com.brenmoor.Common;
using Xunit;
using static com.brenmoor.Common.UIDefine.Name;

namespace Tarnwick.Game.Tests.UI;

public class ScreenStackTests
{
    private static string Show(ScreenStack stack) =>
        string.Join(" ", stack.Screens.Select(s => stack.PopUpsOf(s).Count == 0 ? s.ToString() : s + "[" + string.Join(",", stack.PopUpsOf(s)) + "]"));

    [Fact]
    public void Pushing_a_screen_again_moves_it_on_top_without_its_old_pop_ups()
    {
        var stack = new ScreenStack();
        stack.PushPopUp(MessageBox); // no screen yet: not recorded
        stack.Push(Daily);
        stack.PushPopUp(MessageBox);
        stack.Push(SceneLoading);
        stack.PushPopUp(MessageBox2);
        Assert.Equal("Daily[MessageBox] SceneLoading[MessageBox2]", Show(stack));

        stack.Push(Daily);
        Assert.Equal("SceneLoading[MessageBox2] Daily", Show(stack));
    }

    [Fact]
    public void Pop_to_keeps_the_named_screen_and_drops_everything_above_it_or_everything_when_it_is_missing()
    {
        var stack = new ScreenStack();
        stack.Push(Daily);
        stack.Push(SceneLoading);
        stack.PushPopUp(MessageBox);
        stack.Push(MessageBox3);

        stack.PopTo(Daily);
        Assert.Equal("Daily", Show(stack));
        // A dropped screen must lose its PopUps entry too; the rendered string can't show this,
        // because it walks the remaining screens only.
        Assert.False(stack.PopUps.ContainsKey(SceneLoading));

        // MessageBox2 was never pushed as a screen, so PopTo finds no match and even Daily goes.
        stack.PopTo(MessageBox2);
        Assert.Equal(0, stack.Count);
    }
}
