/*
 * Tests the cash-out path of the red-packet service, from the balance check to the server's
 * answer. OpenCashTips compares the balance with the chosen amount and shows either the form or
 * the tips, OnSubInfoHandle checks the form and sends a CGRedPackDraw, and the reply or a
 * transport failure ends the submission. Amounts are in cents throughout, so 10,000 is shown as
 * $100.
 */
using com.brenmoor.SDK.RedPacket;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class RedPacketCashOutTests
{
    /// <summary>
    /// The comparison is inclusive: 10,000 covers 10,000, while 9,999 does not. A choice of 0 falls
    /// back to the limit set below, so the last row sends 10,000 although nothing was chosen.
    /// </summary>
    [Theory]
    [InlineData(15_000, 20_000, false, 0)]
    [InlineData(15_000, 10_000, true, 10_000)]
    [InlineData(10_000, 10_000, true, 10_000)]
    [InlineData(9_999, 0, false, 0)]
    [InlineData(10_000, 0, true, 10_000)]
    public void The_form_opens_when_the_balance_covers_the_chosen_amount_and_asks_for_that_amount(int balance, int chosen, bool form, int sent)
    {
        using var f = new RedPacketFixture();
        f.Service.SetMaxCashLimit(10_000);
        f.Info(total: balance);
        f.Service.OpenCashTips(chosen);
        Assert.Equal(form, f.Service.IsFillInfoShown);
        Assert.Equal(!form, f.Service.IsCashTipsShown);
        if (!form)
        {
            // No amount chosen means the smallest cash-out.
            Assert.Contains(RedPacketMoney.Format(chosen == 0 ? 10_000 : chosen), f.Service.cashTipsText);
            return;
        }

        f.Service.OnSubInfoHandle("n", "a", "1");
        Assert.Equal(sent, f.Sent.OfType<CGRedPackDraw>().Single().amount);
    }

    /// <summary>
    /// Fields are checked in the order name, account, phone, and blanks or a tab count as empty.
    /// The prompt is both returned and shown; null means that the form was accepted and sent.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Enter your name, please")]
    [InlineData("Ann", "", "", "Enter your account, please")]
    [InlineData("Ann", "   ", "5", "Enter your account, please")]
    [InlineData(" Ann ", "acct", "\t", "Enter phone number")]
    [InlineData("Ann", "acct", "5", null)]
    public void The_form_prompts_for_the_first_empty_field_and_sends_nothing_then(string name, string account, string phone, string? prompt)
    {
        using var f = new RedPacketFixture();
        f.Info(total: 20_000);
        f.Service.OpenCashTips(10_000);
        Assert.Equal(prompt, f.Service.OnSubInfoHandle(name, account, phone));
        Assert.Equal(prompt == null ? 1 : 0, f.Count(CGRedPackDraw.Path));
        if (prompt != null)
        {
            Assert.Equal(new[] { prompt }, f.Prompts);
        }
        else
        {
            Assert.Equal("Ann", f.Sent.OfType<CGRedPackDraw>().Single().realName);
        }
    }

    /// <summary>
    /// The first submission blocks further ones until its reply arrives. That reply also sets the
    /// new balance of 20,000 cents, which still covers the second cash-out of 10,000.
    /// </summary>
    [Fact]
    public void A_tap_while_a_submission_waits_is_ignored_and_a_second_submission_after_the_reply_works()
    {
        using var f = new RedPacketFixture();
        f.Info(total: 30_000, id: "42");
        f.Service.OpenCashTips(10_000);
        f.Service.OnSubInfoHandle("n", "a", "1");
        f.Service.OnSubInfoHandle("n", "a", "1");
        Assert.Equal(1, f.Count(CGRedPackDraw.Path));

        f.Reply(CGRedPackDraw.Path, "{\"success\":true,\"amount\":10000,\"orderId\":\"ab12c\",\"redPackTotal\":20000}");
        f.Scope.Host.Step();
        Assert.True(f.Service.IsSubInfoShown);
        // The shown number is the order id followed by the player id: "ab12c" and "42".
        Assert.Equal("ab12c42", f.Service.subInfoIdText);
        Assert.Equal("$200", f.Service.cashNum);

        f.Service.CloseInfo();
        f.Service.OpenCashTips(10_000);
        f.Service.OnSubInfoHandle("n", "a", "1");
        Assert.Equal(2, f.Count(CGRedPackDraw.Path));
    }

    /// <summary>
    /// A failed request gets no reply, so the failure itself must lift the block on submitting; the
    /// form stays open with no need to call OpenCashTips again.
    /// </summary>
    [Fact]
    public void A_transport_failure_frees_the_form_for_another_try()
    {
        using var f = new RedPacketFixture();
        f.Info(total: 30_000);
        f.Service.OpenCashTips(10_000);
        f.Service.OnSubInfoHandle("n", "a", "1");
        com.brenmoor.SDK.Http.NetworkManager.ErrorCallBack();
        f.Service.OnSubInfoHandle("n", "a", "1");
        Assert.Equal(2, f.Count(CGRedPackDraw.Path));
        Assert.True(f.Service.IsFillInfoShown);
    }

    /// <summary>
    /// The last body is cut off after "success" and "amount". It must count as unreadable as a
    /// whole, because acting on the part that arrived would report a cash-out nobody confirmed.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false,\"amount\":0,\"orderId\":\"\",\"redPackTotal\":15000}", "Submission Failed!")]
    [InlineData("<html>busy</html>", RedPacketManager.NetworkFailedPrompt)]
    [InlineData("{\"success\":true,\"amount\":10000,\"orderI", RedPacketManager.NetworkFailedPrompt)]
    public void A_refused_or_unreadable_answer_fails_the_submission_and_keeps_the_balance(string body, string prompt)
    {
        using var f = new RedPacketFixture();
        f.Info(total: 15_000);
        f.Service.OpenCashTips(10_000);
        f.Service.OnSubInfoHandle("n", "a", "1");

        f.Reply(CGRedPackDraw.Path, body);
        f.Scope.Host.Step();

        Assert.Equal(new[] { prompt }, f.Prompts);
        Assert.Equal("$150", f.Service.cashNum);
        Assert.Equal(15_000, f.Service.playerCents);
        Assert.True(f.Service.IsFillInfoShown);
        Assert.False(f.Service.IsSubInfoShown);
        // The second request proves that the failed answer also ended the pending state, not just
        // that the form is still visible.
        f.Service.OnSubInfoHandle("n", "a", "1");
        Assert.Equal(2, f.Count(CGRedPackDraw.Path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_record_opens_its_panel_or_the_empty_record_screen(bool exists)
    {
        using var f = new RedPacketFixture();
        f.Info();
        var opened = new List<com.brenmoor.Common.UIDefine.Name>();
        com.brenmoor.Common.UISignalManager.Instance!.OpenUISignal.AddListener(p => opened.Add(p.UIName));
        f.Service.RequestCashRecord(true);
        f.Reply(CGRedPackDrawRecord.Path, exists
            ? "{\"recordExist\":true,\"completed\":false,\"amount\":10000,\"orderId\":\"o1\",\"createTime\":0}"
            : "{\"recordExist\":false}");
        f.Scope.Host.Step();
        // Detached before the asserts, so that a failing one cannot leave this listener on the
        // shared signal.
        com.brenmoor.Common.UISignalManager.Instance.OpenUISignal.RemoveAllListeners();
        Assert.Equal(exists, f.Service.IsCashRecordShown);
        Assert.Equal(!exists, opened.Contains(com.brenmoor.Common.UIDefine.Name.RedPacketTiXianJiLu));
        if (exists)
        {
            Assert.Equal("Amount: $100", f.Service.CashRecordTexts.Amount);
        }
    }
}
