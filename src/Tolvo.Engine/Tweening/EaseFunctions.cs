/*
 * Maps linear progress to eased progress without keeping any state, so a result depends only on
 * the arguments. Evaluate settles the two ends and the default ease itself and sends the rest to
 * Evaluate0, which computes the simple families in place and hands elastic, bounce and flash to
 * their own helpers. Back and elastic curves can leave 0..1 on the way, so callers must not assume
 * a bounded result.
 */
namespace Tolvo.Engine.Tweening;

/// <summary>
/// Closed-form easing equations over normalised time 0..1. The default ease (for <see cref="Ease.Unset"/> and
/// out-of-range codes) is <see cref="Ease.OutQuad"/>. Overshoot defaults to 1.70158 (back: overshoot; elastic:
/// amplitude; flashes: the number of flashes, rounded, at least 1); period defaults to 0 (elastic: 0.3; flashes:
/// the decay of the flashes, -1..1).
/// </summary>
public static class EaseFunctions
{
    public const Ease DefaultEase = Ease.OutQuad;
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultPeriod = 0f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The ease for a script's code; out-of-range codes and 0 give the default ease.</summary>
    public static Ease FromCode(int code) => code is >= 1 and <= 35 ? (Ease)code : DefaultEase;

    /// <summary>
    /// The ends are pinned because some equations miss them: InExpo at t = 0 would give 2^-10,
    /// about 0.001, and a tween would not start exactly on its start value.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = DefaultPeriod)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The default ease, kept out of the call.
        return ease == DefaultEase ? -t * (t - 2f) : Evaluate0(ease, t, overshoot, period);
    }

    /// <summary>
    /// Expects t strictly between 0 and 1, as Evaluate ensures. Back reads s as overshoot, elastic
    /// as amplitude and flash as a count; period matters only to elastic and flash.
    /// </summary>
    private static float Evaluate0(Ease ease, float t, float s, float period)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                // Both halves of an in-out ease must meet at 0.5: here 2 * 0.25 = 0.5 and -1 + 3 *
                // 0.5 = 0.5.
                return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    var u = t - 1f;
                    return (u * u * u) + 1f;
                }

            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : ((t - 1f) * ((2f * t) - 2f) * ((2f * t) - 2f)) + 1f;
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                {
                    var u = t - 1f;
                    return 1f - (u * u * u * u);
                }

            case Ease.InOutQuart:
                {
                    if (t < 0.5f)
                    {
                        return 8f * t * t * t * t;
                    }

                    var u = t - 1f;
                    return 1f - (8f * u * u * u * u);
                }

            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                {
                    var u = t - 1f;
                    return 1f + (u * u * u * u * u);
                }

            case Ease.InOutQuint:
                {
                    if (t < 0.5f)
                    {
                        return 16f * t * t * t * t * t;
                    }

                    var u = t - 1f;
                    return 1f + (16f * u * u * u * u * u);
                }

            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                // The exponents reach 0 at t = 0.5, so both branches give 0.5 there and the curve
                // has no jump.
                return t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f));
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                {
                    var u = t - 1f;
                    return MathF.Sqrt(1f - (u * u));
                }

            case Ease.InOutCirc:
                {
                    var u = 2f * t;
                    if (u < 1f)
                    {
                        return -0.5f * (MathF.Sqrt(1f - (u * u)) - 1f);
                    }

                    // Shifts the second half to -1..0, so the same circle equation serves
                    // mirrored: t = 0.75 gives u = -0.5 and a result of about 0.933.
                    u -= 2f;
                    return 0.5f * (MathF.Sqrt(1f - (u * u)) + 1f);
                }

            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, s, period);
            case Ease.InBack:
                // Negative while t < s / (s + 1), about 0.63 with the default overshoot; t = 0.5
                // gives about -0.088.
                return t * t * (((s + 1f) * t) - s);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return (u * u * (((s + 1f) * u) + s)) + 1f;
                }

            case Ease.InOutBack:
                {
                    // Each half is scaled by 0.5 below, which would also shrink the overshoot, so
                    // it is enlarged first: 1.70158 becomes about 2.595.
                    var k = s * 1.525f;
                    var u = 2f * t;
                    if (u < 1f)
                    {
                        return 0.5f * (u * u * (((k + 1f) * u) - k));
                    }

                    u -= 2f;
                    return 0.5f * ((u * u * (((k + 1f) * u) + k)) + 2f);
                }

            case Ease.InBounce:
                // The in form is the out form run backwards and turned upside down.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // Each half runs a full bounce at double speed and half height: t = 0.25 gives 0.5
                // * (1 - OutBounce(0.5)) = 0.5 * (1 - 0.765625), about 0.117.
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : (0.5f * OutBounce((2f * t) - 1f)) + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashEase(ease, t, s, period);
            default:
                // Unset and undefined values land here. The recursion stops after one step because
                // DefaultEase has a case of its own; keep that true if the default changes.
                return Evaluate0(DefaultEase, t, s, period);
        }
    }

    /// <summary>
    /// Four parabolas joined where the value is 1, at t = 1/d, 2/d, 2.5/d and 1. Each subtraction
    /// centres t on the low point of its arc, and the added constant is the height of that point,
    /// so n, d and the offsets must change together.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    private static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        // A period of zero or less selects the built-in one: 0.3, or 0.45 for in-out.
        var p = period > 0 ? period : (ease == Ease.InOutElastic ? 0.3f * 1.5f : 0.3f);
        float a, s;
        // Asin(1 / a) is NaN for amplitudes between 0 and 1, so smaller amplitudes are raised to
        // 1. There the general formula gives p / 4 as well, so the two branches agree.
        if (amplitude < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            a = amplitude;
            // The phase shift makes a * sin(-s * 2π / p) equal -1, which lets the oscillation
            // start or end on the right value whatever the amplitude. The defaults give s of about
            // 0.03.
            s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }

        switch (ease)
        {
            case Ease.InElastic:
                {
                    var u = t - 1f;
                    return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                }

            case Ease.OutElastic:
                return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p)) + 1f;
            default:
                {
                    // Runs from -1 to 1: the swing grows while u is negative and decays after.
                    // Both formulas give 0.5 at u = 0.
                    var u = (2f * t) - 1f;
                    if (u < 0f)
                    {
                        return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                    }

                    return (a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f) + 1f;
                }
        }
    }

    /// <summary>
    /// Flashes: the value follows linear progress and jumps towards the end <c>n</c> times (a sine pulse per
    /// flash). Flash keeps the pulses equal; in-flash grows them, out-flash shrinks them, in-out-flash grows then
    /// shrinks. The period (-1..1) tilts the pulses further: positive fades them towards the end, negative towards
    /// the start.
    /// </summary>
    private static float FlashEase(Ease ease, float t, float overshoot, float period)
    {
        // The default overshoot of 1.70158 rounds to 2 flashes; zero and negative values still
        // give one.
        var n = Math.Max(1, (int)MathF.Round(overshoot));
        // One hump per flash, zero at each multiple of 1/n: with n = 2 the peaks are at t = 0.25
        // and 0.75.
        var pulse = MathF.Abs(MathF.Sin(MathF.PI * n * t));
        var weight = ease switch
        {
            Ease.InFlash => t,
            Ease.OutFlash => 1f - t,
            Ease.InOutFlash => MathF.Sin(MathF.PI * t),
            _ => 1f,
        };
        // The clamp keeps the factors below within 0..1, so a pulse is never inverted. A tilt of 1
        // at t = 0.75 and a tilt of -1 at t = 0.25 both scale it by 0.25.
        var tilt = Math.Clamp(period, -1f, 1f);
        if (tilt > 0)
        {
            weight *= 1f - (tilt * t);
        }
        else if (tilt < 0)
        {
            weight *= 1f + (tilt * (1f - t));
        }

        // The pulse covers a share of the distance left to 1, so the result stays between t and 1.
        // Plain Flash with n = 2 reaches 1 at t = 0.25 and is back on 0.5 at t = 0.5.
        return t + ((1f - t) * pulse * weight);
    }
}
