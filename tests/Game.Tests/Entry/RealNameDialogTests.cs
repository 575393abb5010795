/*
 * Drives the real-name dialog as a player would, through Confirm and Cancel, on top of the limits,
 * screens and getter of EntryFixture. Confirm validates the name and number first and sends a
 * request only for good input; the test then answers that request to reach the adult or minor
 * outcome. Cancel calls the quit action passed to the constructor, which the tests replace with a
 * counter or an empty action.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(ClockCollection.Name)]
public sealed class RealNameDialogTests
{
    private static readonly string Adult = EntryFixture.Number("19900307");

    /// <summary>
    /// The words valid and badcheck are swapped for computed numbers in the body, since attribute
    /// arguments must be constants. The literal numbers fail in different ways: 17 characters, an X
    /// before the last place, and a date that does not exist.
    /// </summary>
    [Theory]
    [InlineData("", "valid", RealNameDialog.EmptyName)]
    [InlineData("  ", "valid", RealNameDialog.EmptyName)]
    [InlineData("张三", "11010119900307123", RealNameDialog.BadNumber)]
    [InlineData("张三", "badcheck", RealNameDialog.BadNumber)]
    [InlineData("张三", "1101011990023012X4", RealNameDialog.BadNumber)]
    [InlineData("张三", "110101199002301234", RealNameDialog.BadNumber)] // 30 February
    public void Bad_input_is_refused_with_its_prompt_and_nothing_is_sent(string name, string number, string prompt)
    {
        using var f = new EntryFixture();
        // The badcheck case keeps the 17 leading digits and replaces the last character with 1, or
        // with 2 if it was already 1, so it differs from the right one whatever that is.
        number = number switch
        {
            "valid" => Adult,
            "badcheck" => Adult[..17] + (Adult[17] == '1' ? '2' : '1'),
            _ => number,
        };
        new RealNameDialog(f.Limits, f.Screens, () => { }).Confirm(name, number);
        Assert.Equal([prompt], f.Screens.Prompts);
        Assert.Empty(f.Getter.Urls);
    }

    [Fact]
    public void A_lower_case_x_check_character_is_valid_and_sent_once()
    {
        using var f = new EntryFixture();
        // The check character follows from the first 17 digits, so the search varies the last two
        // of them until the result is X. The fixed part has 15 digits and D2 adds two.
        var first17 = Enumerable.Range(0, 1000).Select(i => "110101199003071" + (i % 100).ToString("D2")).First(n => IdCardNumber.CheckCharacter(n) == 'X');
        var dialog = new RealNameDialog(f.Limits, f.Screens, () => { });
        dialog.Confirm("张三", first17 + "x");
        // The first request is still unanswered here, so this second press must not send another.
        dialog.Confirm("张三", first17 + "x");
        Assert.Single(f.Getter.Urls);
        // The typed lower-case x goes out in upper case.
        Assert.Contains("idcard=" + first17 + "X", f.Getter.Urls[0]);
    }

    [Theory]
    [InlineData("19900307", false, null)]
    [InlineData("20100307", true, UIDefine.Name.AntiAddiction)]
    public void A_verified_adult_closes_with_the_limits_cleared_and_a_minor_sees_the_limit_dialog(string birth, bool limited, UIDefine.Name? opened)
    {
        using var f = new EntryFixture();
        f.Limits.LoadData();
        f.Limits.Start(false);
        // Forgets the screens closed during LoadData and Start, so that the check below sees just
        // what the dialog closes.
        f.Screens.Closed.Clear();
        new RealNameDialog(f.Limits, f.Screens, () => { }).Confirm("张三", EntryFixture.Number(birth));
        f.Getter.Answer(new TextReply(true, 200, "ok:1"));

        Assert.Equal(opened == null ? [] : [opened.Value], f.Screens.Opened);
        Assert.Equal(!limited, f.Screens.Closed.Contains(UIDefine.Name.RealNameAuthentication));
        // StopTime is zero when the limits are cleared, as for the adult; for the minor it stays
        // set, and the real-name screen is not closed either.
        Assert.Equal(limited, f.Records.System.StopTime != 0);
    }

    [Fact]
    public void Cancel_quits_and_a_second_cancel_while_barred_shows_the_limit_dialog()
    {
        using var f = new EntryFixture();
        f.Limits.LoadData();
        f.Limits.Start(false);
        // The clock moves 61 minutes after Start, before the dialog exists, so both cancels happen
        // in the barred state. The first just quits; the second quits again and also opens the
        // limit dialog.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        var quits = 0;
        var dialog = new RealNameDialog(f.Limits, f.Screens, () => quits++);
        dialog.Cancel();
        Assert.Empty(f.Screens.Opened);
        dialog.Cancel();
        Assert.Equal(2, quits);
        Assert.Equal([UIDefine.Name.AntiAddiction], f.Screens.Opened);
    }
}
