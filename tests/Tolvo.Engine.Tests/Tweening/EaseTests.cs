/*
 * Compares the engine's easing functions with formulas computed separately in double precision.
 * Numeric codes are turned into eases by the engine and evaluated at inner points, while the exact
 * values at 0 and 1 have their own test. Further tests cover the fallback for codes out of range
 * and the flash eases, which have no formula here and are checked by their range and shape.
 */
using Tolvo.Engine.Tweening;

namespace Tolvo.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Used by codes 24, 26 and 27. It makes code 26 dip below zero while t is under S / (S + 1),
    /// about 0.63.
    /// </summary>
    private const double S = 1.70158;

    // Closed forms of the classical easing equations, written from their definitions in double precision.
    private static double Expected(int code, double t)
    {
        // Four parabolas, each shifted to its own lowest point. For x = 0.5 the second applies: x
        // becomes about -0.045, and 7.5625 * x * x + 0.75 gives 0.765625.
        double OutBounce(double x)
        {
            if (x < 1 / 2.75) return 7.5625 * x * x;
            if (x < 2 / 2.75) { x -= 1.5 / 2.75; return (7.5625 * x * x) + 0.75; }
            if (x < 2.5 / 2.75) { x -= 2.25 / 2.75; return (7.5625 * x * x) + 0.9375; }
            x -= 2.625 / 2.75;
            return (7.5625 * x * x) + 0.984375;
        }

        // Derives the two-sided ease from its "in" half: the first half is squeezed to half size,
        // the second is its point reflection. With x * x at 0.75 this is 1 - 0.25 / 2 = 0.875.
        double InOut(Func<double, double> ein, double x) => x < 0.5 ? ein(2 * x) / 2 : 1 - (ein(2 - (2 * x)) / 2);
        double Pow(double x, int n) => Math.Pow(x, n);
        // A code without a formula yields NaN, and since comparisons with NaN are false, the
        // tolerance check then fails instead of passing unnoticed.
        return code switch
        {
            1 => t,
            2 => 1 - Math.Cos(t * Math.PI / 2),
            3 => Math.Sin(t * Math.PI / 2),
            4 => (1 - Math.Cos(Math.PI * t)) / 2,
            5 => t * t,
            6 => 1 - ((1 - t) * (1 - t)),
            7 => InOut(x => x * x, t),
            8 => Pow(t, 3),
            9 => 1 - Pow(1 - t, 3),
            10 => InOut(x => Pow(x, 3), t),
            11 => Pow(t, 4),
            12 => 1 - Pow(1 - t, 4),
            13 => InOut(x => Pow(x, 4), t),
            14 => Pow(t, 5),
            15 => 1 - Pow(1 - t, 5),
            16 => InOut(x => Pow(x, 5), t),
            17 => Math.Pow(2, 10 * (t - 1)),
            18 => 1 - Math.Pow(2, -10 * t),
            19 => InOut(x => Math.Pow(2, 10 * (x - 1)), t),
            20 => 1 - Math.Sqrt(1 - (t * t)),
            21 => Math.Sqrt(1 - ((t - 1) * (t - 1))),
            22 => InOut(x => 1 - Math.Sqrt(1 - (x * x)), t),
            24 => (S * Math.Pow(2, -10 * t) * Math.Sin((t - (0.3 / (2 * Math.PI) * Math.Asin(1 / S))) * (2 * Math.PI) / 0.3)) + 1,
            26 => t * t * (((S + 1) * t) - S),
            27 => 1 + ((t - 1) * (t - 1) * (((S + 1) * (t - 1)) + S)),
            29 => 1 - OutBounce(1 - t),
            30 => OutBounce(t),
            31 => InOut(x => 1 - OutBounce(1 - x), t),
            _ => double.NaN,
        };
    }

    public static TheoryData<int> Codes()
    {
        var d = new TheoryData<int>();
        // Keep in step with the switch in Expected: a code listed here without a formula there
        // fails.
        foreach (var c in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 24, 26, 27, 29, 30, 31 })
        {
            d.Add(c);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void MatchesClosedFormAtInnerPoints(int code)
    {
        // The ends are left out because some formulas miss them: code 17 gives 2^-10, not 0, at t
        // = 0.
        foreach (var t in new[] { 0.1, 0.25, 0.5, 0.75, 0.9 })
        {
            var got = EaseFunctions.Evaluate(EaseFunctions.FromCode(code), (float)t);
            Assert.True(Math.Abs(got - Expected(code, t)) < 2e-4, $"ease {code} at {t}: {got} vs {Expected(code, t)}");
        }
    }

    [Fact]
    public void EveryCodeStartsAtZeroAndEndsAtOne()
    {
        for (var code = 0; code <= 35; code++)
        {
            var e = EaseFunctions.FromCode(code);
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(36)]
    [InlineData(1000)]
    public void UnsetAndOutOfRangeCodesUseTheDefaultEase(int code)
    {
        Assert.Equal(EaseFunctions.DefaultEase, EaseFunctions.FromCode(code));
        Assert.Equal(Ease.OutQuad, EaseFunctions.DefaultEase);
    }

    [Fact]
    public void FlashesPulseAndStayWithinRange()
    {
        foreach (var e in new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash })
        {
            // Samples run from 0.01 to 0.99, so the fixed end values take no part in the range
            // check.
            var samples = Enumerable.Range(1, 99).Select(i => EaseFunctions.Evaluate(e, i / 100f, 3f)).ToArray();
            Assert.All(samples, v => Assert.InRange(v, 0f, 1f));
            // Not monotonic: each flash goes towards the end and comes back.
            Assert.Contains(samples.Zip(samples.Skip(1)), p => p.Second < p.First - 1e-3f);
        }
    }
}
