/*
 * Pins the text AmountFormat gives for money amounts, both as a string from Format and as
 * characters put on a UiText by Show. The caller passes three rising thresholds, here mostly a
 * thousand, a million and a billion, which select the K, M and B suffixes. Calls are also repeated
 * in mixed order, since an earlier result must not leak into a later one.
 */
namespace Shoreline.Tests.Game.Core;

[Collection("Scene")]
public sealed class AmountFormatTests
{
    /// <summary>
    /// The unit is chosen from the raw amount, before rounding: 999950 is under a million, so
    /// 999.95 rounds up to $1000.0K, not $1.0M. Halves go up as written in decimal: 1050 reads
    /// $1.1K though the float nearest 1.05 lies just below it. Under the first threshold, negative
    /// amounts included, there is no suffix and no one-decimal rounding, and the sign follows the
    /// dollar.
    /// </summary>
    [Theory]
    [InlineData(0f, "$0")]
    [InlineData(12.5f, "$12.5")]
    [InlineData(999f, "$999")]
    [InlineData(999.9f, "$999.9")]
    [InlineData(1000f, "$1.0K")]
    [InlineData(1250f, "$1.3K")]
    [InlineData(1050f, "$1.1K")]
    [InlineData(2450f, "$2.5K")]
    [InlineData(2200f, "$2.2K")]
    [InlineData(1049f, "$1.0K")]
    [InlineData(999949f, "$999.9K")]
    [InlineData(999950f, "$1000.0K")]
    [InlineData(999999f, "$1000.0K")]
    [InlineData(1000000f, "$1.0M")]
    [InlineData(1250000f, "$1.3M")]
    [InlineData(999999900f, "$1000.0M")]
    [InlineData(1000000000f, "$1.0B")]
    [InlineData(2500000000f, "$2.5B")]
    [InlineData(1234.5678f, "$1.2K")]
    [InlineData(123.4568f, "$123.4568")]
    [InlineData(1.234568f, "$1.234568")]
    [InlineData(999.9999f, "$999.9999")]
    [InlineData(-50f, "$-50")]
    [InlineData(0.5f, "$0.5")]
    public void Formats_amounts_with_thresholds(float value, string expected)
    {
        Assert.Equal(expected, AmountFormat.Format(value, 1000, 1000000, 1000000000));
        // a label shows the same characters without a string, after a prefix if given
        var label = new Shoreline.Platform.UI.UiText();
        AmountFormat.Show(label, value, 1000, 1000000, 1000000000);
        Assert.Equal(expected, label.shownText.ToString());
        // The same label is reused, so the prefixed text must replace the earlier one, not extend
        // it.
        AmountFormat.Show(label, value, 1000, 1000000, 1000000000, "+");
        Assert.Equal("+" + expected, label.text);
    }

    [Theory]
    // each pair: two amounts, and what each must read whatever was formatted before it
    [InlineData(62040f, "$62.0K", 62060f, "$62.1K")]
    [InlineData(62060f, "$62.1K", 62149f, "$62.1K")]
    [InlineData(1500f, "$1.5K", 1500000f, "$1.5M")]
    [InlineData(12.5f, "$12.5", 12.5f, "$12.5")]
    public void A_text_made_before_is_given_again_only_for_an_amount_that_reads_the_same(float first, string firstText, float second, string secondText)
    {
        // The second round asks for the first amount right after the second, so each pair is tried
        // in both orders. 62040 and 62060 share the whole part 62 but must read 62.0 and 62.1.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(firstText, AmountFormat.Format(first, 1000, 1000000, 1000000000));
            Assert.Equal(secondText, AmountFormat.Format(second, 1000, 1000000, 1000000000));
        }
        // other thresholds, another text for the same amount
        Assert.Equal("$" + first.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), AmountFormat.Format(first, 100000000, 1000000000, 2000000000));
    }

    [Fact]
    public void The_runtime_rounding_differs_where_the_label_must_not()
    {
        // 1250 / 1000 is exactly 1.25 as a float: halves go away from zero here.
        Assert.Equal("1.3", AmountFormat.OneDecimal(1250f / 1000f));
        Assert.Equal("$1.3K", AmountFormat.Format(1250f, 1000, 1000000, 1000000000));
        // Seven significant digits, not the eight or nine the runtime prints for this float.
        Assert.Equal("$123.4568", AmountFormat.Format(123.45678f, 1000, 1000000, 1000000000));
    }

    [Fact]
    public void Not_a_number_leaves_the_label_unchanged()
    {
        // NaN gives null from Format, and Show then writes nothing, not even the prefix.
        Assert.Null(AmountFormat.Format(float.NaN, 1000, 1000000, 1000000000));
        var label = new Shoreline.Platform.UI.UiText { text = "$5" };
        AmountFormat.Show(label, float.NaN, 1000, 1000000, 1000000000, "+");
        Assert.Equal("$5", label.shownText.ToString());
    }

    [Fact]
    public void The_separator_is_a_point_whatever_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            // 2200 takes the one-decimal path and 12.5 the plain one; each must ignore the
            // culture's comma.
            Assert.Equal("$2.2K", AmountFormat.Format(2200f, 1000, 1000000, 1000000000));
            Assert.Equal("$12.5", AmountFormat.Format(12.5f, 1000, 1000000, 1000000000));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
