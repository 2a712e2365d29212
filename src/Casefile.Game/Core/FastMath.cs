/*
 * Trades accuracy for speed in trigonometry and square roots, and adds small numeric helpers. Sine
 * and cosine turn an angle into a step on one 16384-entry circle and read the value stored for
 * that step, without interpolating; Atan2 reads a 128 by 128 table of first-quadrant angles. Both
 * tables are built once, when the static fields are initialized, and are just read afterwards. The
 * square roots work on the float's bit pattern through FloatBits.
 */
using System.Runtime.InteropServices;

namespace Casefile.Game.Core;

/// <summary>Table-based trigonometry, bit-level square roots and small numeric helpers.</summary>
public static class FastMath
{
    public const float Pi = 3.1415927f;
    public const float PiTwo = 6.2831855f;
    public const float RadFull = 6.2831855f;
    public const float PiHalf = 1.5707964f;
    public const float RadiansToDegrees = 57.29578f;
    public const float DegreesToRadians = 0.017453292f;
    public const float NearlyOne = 0.99999988f;
    public const float DegFull = 360f;
    public const int SinBits = 14;
    public const int SinCount = 16384;
    public const int SinMask = 16383;
    public const float RadToIndex = SinCount / RadFull;
    public const float DegToIndex = SinCount / DegFull;
    public const int Atan2Bits = 7;
    public const int Atan2Bits2 = 14;
    public const int Atan2Count = 16384;
    public const int Atan2Mask = 16383;
    public const int Atan2Dim = 128;
    public const float Atan2InvDimMinus1 = 1f / 127f;
    public const int ApproxSqrtBit1 = 8388608;
    public const int ApproxSqrtBit2 = 536870912;
    public const int ApproxSqrtMagicBits = 0x5F375A86;

    private static readonly float[] _sinTable = BuildSinTable();
    private static readonly float[] _atan2Table = BuildAtan2Table();

    /// <summary>A float and its bit pattern sharing four bytes.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct FloatBits
    {
        [FieldOffset(0)]
        public float Value;

        [FieldOffset(0)]
        public int Bits;
    }

    public static float Sin(float radians) => _sinTable[Index(radians * RadToIndex)];

    /// <summary>
    /// Cosine is sine a quarter turn ahead, so both share one table.
    /// </summary>
    public static float Cos(float radians) => _sinTable[Index((radians + PiHalf) * RadToIndex)];

    public static float SinDeg(float degrees) => _sinTable[Index(degrees * DegToIndex)];

    public static float CosDeg(float degrees) => _sinTable[Index((degrees + 90f) * DegToIndex)];

    public static float Atan2(float y, float x)
    {
        var ay = y < 0 ? -y : y;
        var ax = x < 0 ? -x : x;
        var m = ax > ay ? ax : ay;
        // Scales the larger side to about 127 so both indexes fit the table, while their ratio,
        // and so the angle, is roughly kept. A zero or extremely small vector makes this infinite,
        // and the branch below then uses angle 0.
        var s = 1f / (m * Atan2InvDimMinus1);
        float angle;
        if (!float.IsInfinity(s))
        {
            var xi = (int)(ax * s);
            var yi = (int)(ay * s);
            angle = _atan2Table[xi + Atan2Dim * yi];
        }
        else
        {
            angle = (float)Math.Atan2(0, 0);
        }

        // The table covers one quadrant, so the signs are restored here: y = 1, x = -1 reads pi/4
        // and returns pi - pi/4 = 3pi/4.
        if (x >= 0)
        {
            return y >= 0 ? angle : -angle;
        }

        return y >= 0 ? Pi - angle : angle - Pi;
    }

    public static float SqrtRough(float f)
    {
        if (f <= 0)
        {
            return 0;
        }

        var bits = new FloatBits { Value = f };
        // Halves the exponent through the bits: 4 gives exactly 2, while 2 gives 1.5 instead of
        // about 1.414.
        bits.Bits = ((bits.Bits - ApproxSqrtBit1) >> 1) + ApproxSqrtBit2;
        return bits.Value;
    }

    public static float Sqrt(float f)
    {
        var bits = new FloatBits { Value = f };
        // Estimates 1/sqrt(f) from the bits; the return line refines it with one Newton step and
        // multiplies by f to give the root.
        bits.Bits = ApproxSqrtMagicBits - (bits.Bits >> 1);
        var a = bits.Value;
        return a * f * (1.5f - 0.5f * f * a * a);
    }

    public static int Abs(int x) => x < 0 ? -x : x;

    public static float Abs(float x) => x < 0 ? -x : x;

    public static float Min(float a, float b) => a < b ? a : b;

    public static int Min(int a, int b) => a < b ? a : b;

    public static long Min(long a, long b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    public static int Max(int a, int b) => a > b ? a : b;

    public static long Max(long a, long b) => a > b ? a : b;

    public static int Clamp(int x, int min, int max) => x < min ? min : x > max ? max : x;

    public static float Clamp(float x, float min, float max) => x < min ? min : x > max ? max : x;

    public static long Clamp(long x, long min, long max) => x < min ? min : x > max ? max : x;

    /// <summary>
    /// Zero counts as positive, so the result is never 0.
    /// </summary>
    public static float Sign(float value) => value >= 0 ? 1f : -1f;

    public static bool Equals(float a, float b) => Abs(a - b) <= float.Epsilon;

    /// <summary>
    /// The cast cuts toward zero, so negative values are moved down first: -1.25 becomes about
    /// -2.25, then -2.
    /// </summary>
    public static int Floor(float x) => x >= 0 ? (int)x : (int)(x - NearlyOne);

    public static int FloorPositive(float x) => (int)x;

    public static int Ceil(float x) => x > 0 ? (int)(x + NearlyOne) : (int)x;

    public static int CeilPositive(float x) => (int)(x + NearlyOne);

    public static int Round(float x) => x > 0 ? (int)(x + 0.5f) : (int)(x - 0.5f);

    public static int RoundPositive(float x) => (int)(x + 0.5f);

    /// <summary>
    /// The mask wraps whole turns and negative steps: -90 degrees is step -4096, which becomes
    /// 12288, the entry for 270 degrees.
    /// </summary>
    private static int Index(float p) => float.IsPositiveInfinity(p) ? 0 : (int)p & SinMask;

    private static float[] BuildSinTable()
    {
        var table = new float[SinCount];
        for (var i = 0; i < SinCount; i++)
        {
            var argument = (i + 0.5f) / SinCount * RadFull;
            table[i] = (float)Math.Sin(argument);
        }

        // Entries hold the sine at mid-step, so the four right angles are overwritten: index 0
        // gets 0 instead of about 0.00019.
        for (var a = 0f; a < 360f; a += 90f)
        {
            table[(int)(a * DegToIndex) & SinMask] = (float)Math.Sin(a * DegreesToRadians);
        }

        return table;
    }

    private static float[] BuildAtan2Table()
    {
        var table = new float[Atan2Count];
        for (var i = 0; i < Atan2Dim; i++)
        {
            for (var j = 0; j < Atan2Dim; j++)
            {
                var x0 = (float)i / Atan2Dim;
                var y0 = (float)j / Atan2Dim;
                table[i + j * Atan2Dim] = (float)Math.Atan2(y0, x0);
            }
        }

        return table;
    }
}
