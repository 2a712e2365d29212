/*
 * Checks the fast float maths and the small extension helpers for option flags, masks,
 * dictionaries and Unix timestamps. FastMath trades accuracy for speed, so its results are
 * compared within a tolerance, except where an exact value is part of the rule, as at quarter
 * turns. Tables cover the edges: zero, negative numbers, halves and reversed ranges. The timestamp
 * helpers read a manual clock, so their results do not depend on the real time.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Core;

public class UtilityMathTests
{
    [Theory]
    [InlineData(-0.0001f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(FastMath.PiHalf, 1f)]
    public void SinTruncatesTowardZeroAndKeepsExactQuarterTurns(float radians, float expected)
        => Assert.Equal(expected, FastMath.Sin(radians));

    [Fact]
    public void SinOfSmallNegativeAngleWrapsToTheLastCells()
    {
        // The true sine is about -0.001. The expected -0.00058 is the value of the table cell, and
        // at four decimals the two differ, so this pins which cell is read.
        Assert.Equal(-0.00058f, FastMath.Sin(-0.001f), 4);
        Assert.Equal(1f, FastMath.SinDeg(90f));
        Assert.Equal(1f, FastMath.CosDeg(0f));
        Assert.Equal(-1f, FastMath.SinDeg(270f));
    }

    /// <summary>
    /// The arguments come as y, then x. The origin, where the angle is undefined, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, -1f, 3f * FastMath.Pi / 4f)]
    [InlineData(-1f, -1f, -3f * FastMath.Pi / 4f)]
    [InlineData(1f, 1f, FastMath.Pi / 4f)]
    public void Atan2CoversAllQuadrants(float y, float x, float expected)
        => Assert.Equal(expected, FastMath.Atan2(y, x), 2);

    [Theory]
    [InlineData(4f)]
    [InlineData(100f)]
    [InlineData(2f)]
    public void SquareRootsAreClose(float f)
    {
        // The last argument is an allowed distance: 1 % of the root here and 10 % for the rough
        // version, so 0.02 and 0.2 for f = 4. A negative input gives 0 and not NaN.
        Assert.Equal(MathF.Sqrt(f), FastMath.Sqrt(f), MathF.Sqrt(f) * 0.01f);
        Assert.Equal(MathF.Sqrt(f), FastMath.SqrtRough(f), MathF.Sqrt(f) * 0.1f);
        Assert.Equal(0f, FastMath.SqrtRough(-1f));
    }

    /// <summary>
    /// A cast to int cuts toward zero, which would turn -0.5 into 0 where floor needs -1. Whole
    /// numbers such as -1 must not move down a further step.
    /// </summary>
    [Theory]
    [InlineData("floor", -1f, -1)]
    [InlineData("floor", -0.5f, -1)]
    [InlineData("floor", 2.7f, 2)]
    [InlineData("ceil", 0f, 0)]
    [InlineData("ceil", 2.1f, 3)]
    [InlineData("ceil", -2.1f, -2)]
    [InlineData("round", -2.5f, -3)] // halves go away from zero
    [InlineData("round", 2.5f, 3)]
    [InlineData("round", 2.4f, 2)]
    public void RoundingGoesTheWayItsNameSays(string rule, float value, int expected)
    {
        // A delegate chosen by name lets one table cover three methods; "round" has no arm of its
        // own and takes the default.
        Func<float, int> round = rule switch
        {
            "floor" => FastMath.Floor,
            "ceil" => FastMath.Ceil,
            _ => FastMath.Round,
        };
        Assert.Equal(expected, round(value));
    }

    /// <summary>
    /// In the first row 5 is below the minimum 10 and gives 10 before the maximum 0 is looked at.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, 10)] // a reversed range gives its minimum
    [InlineData(-3, 0, 10, 0)]
    [InlineData(12, 0, 10, 10)]
    [InlineData(7, 0, 10, 7)]
    public void ClampKeepsToTheMinimumFirst(int value, int min, int max, int expected)
        => Assert.Equal(expected, FastMath.Clamp(value, min, max));

    /// <summary>
    /// Differs from Math.Sign, which gives 0 for zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)] // zero counts as positive
    [InlineData(-0.1f, -1f)]
    [InlineData(3f, 1f)]
    public void SignIsOneOrMinusOne(float value, float expected) => Assert.Equal(expected, FastMath.Sign(value));

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.50001f, false)]
    public void EqualsIsExact(float a, float b, bool expected) => Assert.Equal(expected, FastMath.Equals(a, b));

    /// <summary>
    /// The index is one lower than the option number, so the valid range runs from -1 to 29.
    /// </summary>
    [Theory]
    [InlineData(-1, Enums.OptionType.Opt0)]
    [InlineData(0, Enums.OptionType.Opt1)]
    [InlineData(29, Enums.OptionType.Opt30)]
    public void OptionIndexMapsToItsFlag(int index, Enums.OptionType expected)
        => Assert.Equal(expected, Extensions.GetIntegerOptionType(index));

    [Theory]
    [InlineData(30)]
    [InlineData(-2)]
    public void OptionIndexOutsideRangeFails(int index)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Extensions.GetIntegerOptionType(index));

    [Fact]
    public void MaskTestsNeedEveryBitAndZeroIsInEveryMask()
    {
        var mask = (int)(Enums.BookCategoryType.Tutorial | Enums.BookCategoryType.Spy);
        Assert.True(Extensions.IsExistsInCategory(mask, Enums.BookCategoryType.Spy));
        // Spy is in the mask but Romance is not, so testing for any shared bit would wrongly pass
        // here.
        Assert.False(Extensions.IsExistsInCategory(mask, Enums.BookCategoryType.Spy | Enums.BookCategoryType.Romance));
        Assert.True(Extensions.IsExistsInCategory(0, Enums.BookCategoryType.None));
        Assert.True(Extensions.IsExistsInMask(0b110, Enums.OptionType.Opt1));
        Assert.False(Extensions.IsExistsInMask(0b110, Enums.OptionType.Opt0));
    }

    [Fact]
    public void GetOrCreateAddsOnceAndReturnsTheSameObject()
    {
        var dict = new Dictionary<string, List<int>>();
        var first = dict.GetOrCreate("a");
        // The second call finds the stored list; a new one would fail the check for the same
        // object.
        var second = dict.GetOrCreate("a");
        Assert.Same(first, second);
        Assert.Single(dict);
    }

    [Fact]
    public void RemainingTimeFromUnixStampsUsesTheGivenClock()
    {
        var clock = new ManualWallClock(100_000);
        // The clock stands at 100 s. A span of 40 s from 90 ends at 130, so 30 s remain.
        Assert.Equal(30.0, Extensions.GetRemainingSecondsFromUnixTimestamp(90, 40, clock), 6);
        // From 80 to 100 is 20 s in the past, which is two spans of 10 s, hence -2.
        Assert.Equal(-2, Extensions.GetRemainingTimesCountFromUnixTimestamp(80, 10, clock));
    }
}
