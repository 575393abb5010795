/*
 * Checks the rating dialog: how its feedback mail link is built, where a rating leads, and what
 * putting it off does to the record. The first two cases call static helpers of GradeUIView
 * directly. The others open the dialog on a MainScreenHost, step time so that it can appear, then
 * tap or call the view and read the record. A recording URL service stands in for the system's, so
 * links are captured and not opened.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.MainLogic;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UI.UICollection.Name)]
public sealed class GradeTests
{
    /// <summary>
    /// A typed plus becomes %2B and a blank %20, so the two stay distinct in a mail link, where a
    /// bare plus would be read literally. Other characters are escaped as their UTF-8 bytes, so é
    /// gives two.
    /// </summary>
    [Theory]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("Tarnwick Score", "Tarnwick%20Score")]
    [InlineData("1stars", "1stars")]
    [InlineData("é&=?", "%C3%A9%26%3D%3F")]
    public void Escaping_is_form_escaping_with_blanks_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, GradeUIView.MyEscapeURL(text));

    /// <summary>
    /// Characters such as ?, &amp; or a line break in the address could add recipients or text of
    /// their own to the link, so the result is null, as it is for an address without an @.
    /// </summary>
    [Theory]
    [InlineData("me@example.com", 1, "mailto:me@example.com?subject=Tarnwick%20Score&body=1stars")]
    [InlineData("me@example.com?cc=x@evil.example", 1, null)]
    [InlineData("me@example.com&body=x", 2, null)]
    [InlineData("me@exa\nmple.com", 3, null)]
    [InlineData("nobody", 4, null)]
    public void The_feedback_link_refuses_an_address_that_could_steer_it(string address, int stars, string? link) =>
        Assert.Equal(link, GradeUIView.MailLink(address, stars));

    /// <summary>
    /// The last tap counts: 3 then 1 leaves one star and opens the mail. No tap at all goes to the
    /// store, just as five stars do.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, "mailto:")]
    [InlineData(new int[0], "https://")]
    [InlineData(new[] { 5 }, "https://")]
    public void Rating_opens_the_mail_for_one_to_four_stars_and_the_store_otherwise(int[] taps, string opened)
    {
        using var h = new MainScreenHost(open: false);
        var urls = new RecordingUrlService();
        Context.CrossContextBinderOf(h.UI.Host.Engine).Bind<IOpenUrlService>().ToValue(urls).CrossContext();
        h.UI.Open(UIDefine.Name.BallGrage);
        h.Seconds(0.2f);
        var view = h.UI.View<GradeUIView>(UIDefine.Name.BallGrage);
        foreach (var star in taps)
        {
            // Stars count from one and the button array from zero.
            h.UI.Tap(view.StarButtons[star - 1]);
            h.Seconds(0.3f);
        }

        h.UI.Tap(view.btn_Grade!);
        h.Seconds(0.3f);

        var url = Assert.Single(urls.Opened);
        Assert.StartsWith(opened, url, StringComparison.Ordinal);
        if (taps.Length == 2)
        {
            Assert.EndsWith("body=1stars", url, StringComparison.Ordinal);
            Assert.Equal(1, view.starNum);
            // The second tap has to switch stars two and three off again, not just light the
            // first.
            Assert.Equal([true, false, false, false, false], view.Img_Stars.Select(s => s.ActiveSelf));
        }

        // Both routes mark the game as graded and close the dialog.
        Assert.True(h.Record.System.IsGradeGame);
        Assert.DoesNotContain(UIDefine.Name.BallGrage, h.UI.Active);
    }

    [Fact]
    public void Later_takes_ten_off_the_envelope_counter_each_time()
    {
        using var h = new MainScreenHost(open: false);
        var record = h.Record;
        for (var i = 0; i < 2; i++)
        {
            // Resetting to 3 makes both rounds expect 3 - 10 = -7, which also shows that the
            // counter is not held at zero. IsGradeGame stays false, so putting it off does not
            // count as rating.
            record.System.RedPacketNum = 3;
            h.UI.Open(UIDefine.Name.BallGrage);
            h.Seconds(0.2f);
            h.UI.View<GradeUIView>(UIDefine.Name.BallGrage).LaterEvent();
            h.Seconds(0.3f);
            Assert.Equal(-7, record.System.RedPacketNum);
            Assert.False(record.System.IsGradeGame);
        }
    }
}
