/*
 * Pins down how JSON text is rounded, written and read back, and how typed preferences behave in
 * memory and on disk. The preference tests reach the process-wide PlayerPrefsSystem, whose static
 * store each test's RecordStore swaps for one in a fresh temporary folder. Restart reopens the
 * files, so a value read after it must have come from disk. The collection keeps tests that swap
 * this static store from running together.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Records;

public class JsonUtilTests
{
    public class Numbers : JsonData
    {
        public float F = 1.23456f;
        public double D = 2.5;
        public string Text = "1.23456";
        public float Whole = 3f;
        /// <summary>
        /// Two decimals would turn this into 0, but it is written in exponent form and that form is
        /// left as it is, so the value survives as 1E-09.
        /// </summary>
        public float Tiny = 1e-9f;
    }

    /// <summary>
    /// Rounding also drops trailing zeros: 1.20 becomes 1.2, 2.0 becomes 2 and 0.999 becomes 1. The
    /// high flag only picks the seven-decimal format, under which 0.1234567 stays whole.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1.23456,\"b\":\"1.23456\",\"c\":-0.5,\"d\":10}", false, "{\"a\":1.23,\"b\":\"1.23456\",\"c\":-0.5,\"d\":10}")]
    [InlineData("{\"a\":1.20,\"b\":[0.999,2.0]}", false, "{\"a\":1.2,\"b\":[1,2]}")]
    [InlineData("{\"a\":0.1234567}", true, "{\"a\":0.1234567}")]
    [InlineData("{\"a\":1.5E-09,\"s\":\"x\\\"1.55\"}", false, "{\"a\":1.5E-09,\"s\":\"x\\\"1.55\"}")]
    public void Decimal_numbers_are_rounded_outside_strings(string json, bool high, string expected)
    {
        Assert.Equal(expected, JsonUtil.RoundDecimals(json, high ? "#0.#######" : "#0.##"));
    }

    [Fact]
    public void To_json_rounds_fractional_fields_and_keeps_text_that_looks_numeric()
    {
        Assert.Equal("{\"F\":1.23,\"D\":2.5,\"Text\":\"1.23456\",\"Whole\":3,\"Tiny\":1E-09}", JsonUtil.ToJson(new Numbers()));
    }

    [Fact]
    public void Import_drops_comment_lines_and_tabs()
    {
        // The second comment line has an unclosed quote and no comma, so the text parses only if
        // such lines are dropped whole, whether indented by tabs or spaces.
        var text = "{\r\n\t\"#\": \"a comment line\",\n\t\t\"Text\":\t\"x\",\n\n   \"# another\n\"F\":2.5}";
        var value = (Numbers)JsonUtil.ImportFromJsonContent(text, typeof(Numbers))!;
        Assert.Equal("x", value.Text);
        Assert.Equal(2.5f, value.F);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"F\":")]
    public void Import_of_bad_text_gives_none(string text)
    {
        Tarnwick.Engine.EngineLog.EchoToConsole = false;
        Assert.Null(JsonUtil.ImportFromJsonContent(text, typeof(Numbers)));
    }

    [Fact]
    public void Import_of_a_type_that_is_no_json_data_gives_none()
    {
        Assert.Null(JsonUtil.ImportFromJsonContent("{}", typeof(List<int>)));
    }
}

[Collection(RecordStoreCollection.Name)]
public sealed class PlayerPrefsSystemTests : IDisposable
{
    private readonly RecordStore _store = new();

    private static PlayerPrefsSystem Prefs => PlayerPrefsSystem.Instance!;

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Typed_reads_give_their_defaults_for_missing_or_other_kinds()
    {
        Assert.Equal(-1, Prefs.GetInt("none"));
        Assert.Equal("", Prefs.GetString("none"));
        Assert.Equal(0f, Prefs.GetFloat("none"));
        // A value of another kind counts as missing: "k" holds text, so GetInt gives -1, and the
        // DateTime read below gives the default passed in.
        Prefs.SetString("k", "v");
        Assert.Equal(-1, Prefs.GetInt("k"));
        Prefs.SetValue("obj", new object());
        Assert.False(Prefs.HasPref("obj"));
        Assert.Equal(DateTime.MinValue, Prefs.GetValue("k", DateTime.MinValue));
    }

    [Fact]
    public void Lists_use_one_key_per_element_and_shorter_writes_leave_the_tail()
    {
        // No length is stored, so the reader must pass the count. Writing two elements over three
        // replaces 1 and 2 and leaves the old 3 in its own key.
        Prefs.SetValueList("K", new List<int> { 1, 2, 3 });
        Prefs.SetValueList("K", new List<int> { 7, 8 });
        Assert.Equal([7, 8, 3], Prefs.GetValueList("K", 3, -1));
        Assert.True(Prefs.HasPref("K2"));
        Assert.Null(Prefs.GetValueList("K", 0, -1));
        Assert.Equal([7, 7], Prefs.GetValueList("never", 2, 7));
        Prefs.SetValueList("S", new List<string> { "a" });
        Assert.Equal(["a", "-"], Prefs.GetValueList("S", 2, "-"));
    }

    [Fact]
    public void Writes_flush_at_once_unless_told_not_to_and_no_list_means_no_flush()
    {
        Prefs.SetInt("a", 1, false);
        Assert.True(_store.Store.IsDirty);
        Prefs.SetValueList("L", (List<int>?)null);
        Assert.True(_store.Store.IsDirty);
        // A flush writes the whole store, not just the key being set, which is why "a" is on disk
        // after the restart.
        Prefs.SetInt("b", 2);
        Assert.False(_store.Store.IsDirty);
        _store.Restart();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void Clear_reads_as_empty_at_once_and_reaches_the_disk_at_the_next_save()
    {
        Prefs.SetInt("a", 1);
        Prefs.Clear();
        Assert.False(Prefs.HasPref("a"));
        // Clear alone touches only memory, so reopening the files brings the value back until a
        // Save follows the Clear.
        _store.Restart();
        Assert.True(Prefs.HasPref("a"));
        Prefs.Clear();
        Prefs.Save();
        _store.Restart();
        Assert.False(Prefs.HasPref("a"));
    }

    [Fact]
    public void Writes_made_without_a_flush_reach_the_disk_when_the_app_quits()
    {
        using var host = new Tarnwick.Engine.Hosting.HeadlessHost();
        Prefs.SetString("device id", "kept", isSaveImmediately: false);
        Prefs.SetInt("count", 3, isSaveImmediately: false);

        host.Engine.Quit();

        // Checked before Restart, which replaces Store with a new instance and would hide whether
        // quitting had flushed this one.
        Assert.False(_store.Store.IsDirty);
        _store.Restart();
        Assert.Equal(("kept", 3), (Prefs.GetString("device id"), Prefs.GetInt("count")));
    }
}
