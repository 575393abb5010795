/*
 * Tests a Bloom filter, a bit array that may report an item never added but must not miss one that
 * was. The tests go from sizing and hashing to adding and asking, then to edge cases where the bit
 * count, the number of positions or the secondary hash is passed in directly. Bad constructor
 * arguments give error log lines and not exceptions, so those tests read a LogCapture. The
 * collection attribute keeps xUnit from running this class in parallel with others in the same
 * collection.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Data;

[Collection(LogSwitchesCollection.Name)]
public class BloomFilterTests
{
    /// <summary>
    /// The numbers agree with m = -n ln p / (ln 2)², rounded up, and k = (m / n) ln 2, rounded to
    /// the nearest whole number. For 1000 items at 0.01 that is 9585.06, so 9586 bits, and 6.64, so
    /// 7 positions.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.01f, 9586, 7)]
    [InlineData(100, 0.001f, 1438, 10)]
    [InlineData(1000, 0.001f, 14378, 10)]
    public void The_filter_sizes_itself_from_the_capacity_and_the_error_rate(int capacity, float rate, int m, int k)
    {
        Assert.Equal((m, k), (BloomFilter<int>.bestM(capacity, rate), BloomFilter<int>.bestK(capacity, rate)));
        var filter = new BloomFilter<int>(capacity, rate);
        Assert.Equal((m, k), (filter.BitCount, filter.HashFunctionCount));
    }

    [Fact]
    public void The_one_argument_filter_takes_one_over_the_capacity_as_its_rate()
    {
        // 1 / 1000 is 0.001, so the size equals that of an explicit rate of 0.001.
        var filter = new BloomFilter<string>(1000);
        Assert.Equal((14378, 10), (filter.BitCount, filter.HashFunctionCount));
    }

    [Theory]
    [InlineData("abc", -317513893)]
    [InlineData("hello world", -950532319)] // the signed shifts part from the published unsigned form here
    [InlineData("", 0)]
    public void Texts_hash_one_unit_at_a_time_with_signed_shifts(string text, int expected) =>
        Assert.Equal(expected, BloomFilter<string>.hashString(text));

    [Fact]
    public void Integers_hash_with_the_32_bit_mix() => Assert.Equal(316017654, BloomFilter<int>.hashInt32(1));

    [Fact]
    public void On_a_seeded_set_nothing_added_is_missed_and_false_positives_stay_near_the_rate()
    {
        var random = new Random(20260101);
        var members = new HashSet<int>();
        // Next can repeat a number, so the loop runs until the set holds 1000 different ones, the
        // capacity the filter is sized for.
        while (members.Count < 1000)
        {
            members.Add(random.Next());
        }

        var filter = new BloomFilter<int>(1000, 0.01f);
        foreach (var member in members)
        {
            filter.Add(member);
        }

        Assert.All(members, m => Assert.True(filter.Contains(m)));
        var tried = 0;
        var falsePositives = 0;
        while (tried < 20000)
        {
            var other = random.Next();
            if (members.Contains(other))
            {
                continue;
            }

            tried++;
            falsePositives += filter.Contains(other) ? 1 : 0;
        }

        // Sized for 1 %: well above nothing, well below 2 %.
        var rate = falsePositives / (double)tried;
        Assert.InRange(rate, 0.003, 0.02);
        // About half the bits should be set: 1000 items with 7 positions each in 9586 bits leave a
        // share of roughly 1 - e^(-0.73) = 0.52.
        Assert.InRange(filter.Truthiness, 0.4, 0.6);
    }

    [Fact]
    public void Texts_added_are_found_and_a_fresh_filter_finds_nothing()
    {
        var filter = new BloomFilter<string>(100, 0.01f);
        Assert.False(filter.Contains("ball"));
        Assert.Equal(0, filter.Truthiness);

        filter.Add("ball");
        Assert.True(filter.Contains("ball"));
        // One item sets at least one bit and at most one per hash function, fewer when positions
        // coincide.
        Assert.InRange(filter.Truthiness, 1.0 / filter.BitCount, filter.HashFunctionCount / (double)filter.BitCount);
    }

    [Fact]
    public void Without_bit_positions_nothing_is_recorded_and_everything_may_have_been_added()
    {
        // With 0 positions per item, Add has no bit to set and Contains finds no clear bit to say
        // no.
        var filter = new BloomFilter<int>(10, 0.1f, null, 64, 0);
        filter.Add(5);
        Assert.Equal(0, filter.trueBits());
        Assert.True(filter.Contains(12345));
    }

    [Fact]
    public void A_zero_secondary_hash_puts_every_position_on_one_bit_and_shared_positions_are_false_positives()
    {
        // Positions start from the item's own hash, which for an int is its value, and move on by
        // the secondary hash. With a step of 0 the five positions for 7 are all bit 7.
        var filter = new BloomFilter<int>(10, 0.01f, _ => 0, 100, 5);
        filter.Add(7);
        Assert.Equal(1, filter.trueBits());
        Assert.True(filter.Contains(107)); // 107 mod 100 lands on the same bit as 7
        Assert.False(filter.Contains(8));
    }

    [Theory]
    [InlineData(0, 0.01f, "capacity must be > 0")]
    [InlineData(100, 1f, "errorRate must be between 0 and 1, exclusive. Was 1")]
    [InlineData(100, 0f, "errorRate must be between 0 and 1, exclusive. Was 0")]
    [InlineData(int.MaxValue, 1e-30f, "would result in an array of length > int.MaxValue")]
    public void Bad_arguments_are_error_lines_and_the_filter_answers_maybe_for_everything(int capacity, float rate, string error)
    {
        using var log = new LogCapture();
        var filter = new BloomFilter<int>(capacity, rate);

        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains(error));
        filter.Add(1);
        // A filter without bits cannot rule anything out, so it answers true, and its share of set
        // bits must come out as 0 and not as a division by zero.
        if (filter.BitCount == 0)
        {
            Assert.True(filter.Contains(2));
            Assert.Equal(0, filter.Truthiness);
        }
    }

    [Fact]
    public void A_type_without_a_secondary_hash_is_an_error_line_and_the_filter_still_works()
    {
        using var log = new LogCapture();
        // No secondary hash is passed here and long gets none by default, so the constructor logs
        // this, but adding and asking still work.
        var filter = new BloomFilter<long>(100, 0.01f);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("Please provide a hash function"));

        filter.Add(42L);
        Assert.True(filter.Contains(42L));
        Assert.False(filter.Contains(43L));
    }
}
