/*
 * Feeds CommandLine.TryParse argument lists it must refuse and compares the whole error text, so
 * changed wording fails too.
 */
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// In the third row --width takes 540 alone, which leaves 600 as the stray word. The last row
    /// passes --smoke, so the refusal concerns the value yes.
    /// </summary>
    [Theory]
    [InlineData("unknown argument: foo", "foo")]
    [InlineData("unknown argument: extra", "--width", "600", "extra")]
    [InlineData("unknown argument: 600", "--width", "540", "600", "--height", "960")]
    [InlineData("unknown option or bad value: --bogus 1", "--bogus", "1")]
    [InlineData("unknown option or bad value: --width abc", "--width", "abc")]
    [InlineData("--smoke needs a value", "--smoke")]
    [InlineData("--settle-requests needs --smoke FRAMES", "--settle-requests", "on")]
    [InlineData("unknown option or bad value: --settle-requests yes", "--smoke", "9", "--out", "x", "--settle-requests", "yes")]
    public void Arguments_it_does_not_take_are_refused_with_the_word_that_is_wrong(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(reason, error);
    }
}
