/*
 * Checks the arithmetic and text handling of TuningParameter without a panel. Float and Whole
 * build a parameter with chosen bounds, and the tests hand values directly to Stepped, TryRead and
 * the static Format. Expected floats are compared exactly, because a tolerance would hide the very
 * drift these tests look for.
 */
using System.Globalization;
using Quenbor.Tuning;

namespace Quenbor.Tests.Tuning;

/// <summary>Reading, stepping and writing a tuning value: no binary drift, the shortest text, the same on every desktop.</summary>
public class TuningParameterTests
{
    /// <summary>
    /// Runs from 0 to max in steps of 0.1; the two lambdas share the captured local as the
    /// parameter's storage.
    /// </summary>
    static TuningParameter Float(float max)
    {
        float v = 0;
        return new TuningParameter("F", ETUNING_KIND.FLOAT, 0, max, 0.1f, false, () => v, x => v = x);
    }

    /// <summary>
    /// Has a lower bound of its own and a step of 1, and its kind makes TryRead refuse fractions.
    /// </summary>
    static TuningParameter Whole(float min, float max)
    {
        float v = 0;
        return new TuningParameter("I", ETUNING_KIND.INT, min, max, 1, false, () => v, x => v = x);
    }

    /// <summary>
    /// Feeds each result into the next step so that rounding errors could add up: 0.05 goes to 0.15
    /// and then 0.25. The printed text must also parse back to the identical float.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 5, 0f, "0")]          // five steps down land on 0, not on 1.490116E-08
    [InlineData(1f, false, 2, 0.8f, "0.8")]        // two steps down print 0.8, not 0.79999995
    [InlineData(0f, true, 3, 0.3f, "0.3")]         // three steps up are the float of 0.3, not 0.30000001
    [InlineData(2.9f, true, 1, 3f, "3")]           // the maximum
    [InlineData(0.05f, true, 2, 0.25f, "0.25")]    // a typed value off the tenths keeps its hundredths
    public void Steps_stay_on_the_decimal_grid_and_print_their_shortest_text(float start, bool up, int steps, float stored, string text)
    {
        var p = Float(3);
        float v = start;
        for (int i = 0; i < steps; i++) v = p.Stepped(v, up);
        Assert.Equal(stored, v);
        Assert.Equal(text, TuningParameter.Format(v));
        Assert.Equal(v, float.Parse(TuningParameter.Format(v), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A number out of bounds still reads and is clamped, while text that is no plain decimal is
    /// refused. The value column means nothing where reads is false.
    /// </summary>
    [Theory]
    [InlineData("0.25", true, 0.25f)]
    [InlineData("0.", true, 0f)]
    [InlineData(".5", true, 0.5f)]
    [InlineData("-1", true, 0f)]                   // clamped to the minimum
    [InlineData("12", true, 10f)]                  // clamped to the maximum
    [InlineData("99999999999999999999999", true, 10f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("a", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData("-", false, 0f)]
    [InlineData("1e3", false, 0f)]
    public void A_typed_float_reads_as_a_decimal_number_within_its_bounds(string typed, bool reads, float value)
    {
        var p = Float(10);
        Assert.Equal(reads, p.TryRead(typed, out float v));
        if (reads) Assert.Equal(value, v);
    }

    /// <summary>
    /// "9" is clamped to 5, but "2." is refused here although a float field accepts "0.".
    /// </summary>
    [Theory]
    [InlineData("3", true, 3f)]
    [InlineData("9", true, 5f)]
    [InlineData("2.5", false, 0f)]
    [InlineData("2.", false, 0f)]
    public void A_whole_number_field_takes_whole_numbers_only(string typed, bool reads, float value)
    {
        var p = Whole(1, 5);
        Assert.Equal(reads, p.TryRead(typed, out float v));
        if (reads) Assert.Equal(value, v);
    }

    [Fact]
    public void Numbers_read_and_print_the_same_on_a_desktop_with_a_decimal_comma()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // In German the dot groups thousands, so a culture-aware parse would take "1.2" as 12
            // and clamp it to 10.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var p = Float(10);
            Assert.True(p.TryRead("1.2", out float v));
            Assert.Equal(1.2f, v);
            Assert.False(p.TryRead("1,2", out _));
            Assert.Equal("1.5", TuningParameter.Format(1.5f));
            Assert.Equal(1.6f, p.Stepped(1.5f, true));
        }
        finally
        {
            // Restored even after a failed assertion, so the German culture does not leak into
            // later tests on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }
}
