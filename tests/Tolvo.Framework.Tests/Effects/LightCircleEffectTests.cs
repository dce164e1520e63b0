/*
 * Checks LightCircleEffect by stepping a manual clock and reading each ring's scale and alpha.
 * Rings builds the effect on an inactive holder and activates it once its fields are filled, so
 * start-up sees the finished configuration. The tests then advance time and compare the rings
 * through Look, or read the effect's vtimer clocks directly.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Light rings on the manual clock: start delays, growth and fade, the wrap into the pause, game time.</summary>
public sealed class LightCircleEffectTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Raises the frame delta limit well above the largest step used here (1 s), so one Step can
    /// carry a ring through a whole cycle.
    /// </summary>
    public LightCircleEffectTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    /// <summary>Rings of the given count (null leaves a slot empty) with duration 1, initsize 0.5 and exitsize 2.</summary>
    private (LightCircleEffect Effect, Image?[] Rings) Rings(int count, float delay, float fade, int? emptySlot = null)
    {
        var canvas = UiBuilder.Canvas();
        var holder = UiBuilder.Rect(canvas, "rings", 0, 0, 200, 200);
        holder.SceneObject.SetActive(false);
        var rings = new Image?[count];
        for (var i = 0; i < count; i++)
        {
            // With emptySlot null the comparison is false for every i, so no slot stays empty by
            // default.
            rings[i] = i == emptySlot ? null : UiBuilder.Image(holder, "ring" + i, 0, 0, 100, 100);
        }

        var effect = UiBuilder.Add<LightCircleEffect>(holder);
        (effect.vcircleImg, effect.delaytm, effect.fadeeffect, effect.initsize, effect.exitsize) = (rings, delay, fade, 0.5f, 2f);
        holder.SceneObject.SetActive(true);
        return (effect, rings);
    }

    private static (float Scale, float Alpha) Look(Image? ring) => (ring!.Transform.LocalScale.X, ring.Color.A);

    /// <summary>
    /// The expected scale is 0.5 + 1.5 * t, so t = 0.5 gives 1.25. A pause of 0.01 follows the
    /// cycle: after 1 and then 0.005 the clock stands at -0.005, and 0.005 / 0.01 gives alpha 0.5.
    /// After 1 and 0.0125 it stands at 0.0025 of the next cycle.
    /// </summary>
    [Theory]
    [InlineData(-1f, new[] { 0.5f }, 1.25f, 0.5f)] // fading out from full
    [InlineData(0.5f, new[] { 0.5f }, 1.25f, 0.25f)] // fading in by the factor
    [InlineData(2f, new[] { 0.75f }, 1.625f, 1f)] // 1.5, clamped when written
    [InlineData(-1f, new[] { 1f }, 2f, 0f)] // the cycle's end: full size, faded out
    [InlineData(-1f, new[] { 1f, 0.005f }, 2f, 0.5f)] // in the pause: −t / interval, the size kept
    [InlineData(-1f, new[] { 1f, 0.0125f }, 0.5f + (1.5f * 0.0025f), 1f - 0.0025f)] // the next cycle
    public void ARingGrowsAndFadesThenPausesAndStartsAgain(float fade, float[] frames, float scale, float alpha)
    {
        var (_, rings) = Rings(1, 0f, fade);
        foreach (var dt in frames)
        {
            _f.Step(dt);
        }

        var (s, a) = Look(rings[0]);
        Assert.Equal(scale, s, 3);
        Assert.Equal(alpha, a, 3);
        Assert.Equal(new Vector3(s, s, s), rings[0]!.Transform.LocalScale);
    }

    [Fact]
    public void RingsStartDelaytmApartAndWaitAtScaleZero()
    {
        var (effect, rings) = Rings(3, 0.5f, -1f);
        // Ring i starts its clock at -i * delaytm and shows nothing until that clock reaches zero.
        Assert.Equal([0f, -0.5f, -1f], effect.vtimer);
        Assert.All(rings, r => Assert.Equal(Vector3.Zero, r!.Transform.LocalScale));

        _f.Step(0.5f);
        Assert.Equal((1.25f, 0.5f), Look(rings[0]));
        Assert.Equal((0.5f, 1f), Look(rings[1]));
        Assert.Equal((0f, 1f), Look(rings[2])); // alpha 0.5 / 0.01, clamped
        _f.Step(0.25f);
        Assert.Equal(0f, rings[2]!.Transform.LocalScale.X);
        _f.Step(0.25f);
        Assert.Equal(0.5f, rings[2]!.Transform.LocalScale.X);
    }

    [Fact]
    public void TheRingsRunOnGameTimeAndAMissingRingsClockStandsStill()
    {
        var (effect, rings) = Rings(3, 0.25f, -1f, emptySlot: 1);
        // The empty slot still uses up its delay, so ring 2 starts at -0.5 and not at -0.25.
        Assert.Equal([0f, -0.25f, -0.5f], effect.vtimer);

        _f.Player.Time.TimeScale = 0;
        _f.StepFrames(4, 0.25f);
        Assert.Equal([0f, -0.25f, -0.5f], effect.vtimer);
        Assert.Equal(0.5f, rings[0]!.Transform.LocalScale.X); // at its start, not grown

        _f.Player.Time.TimeScale = 1;
        EngineObject.DestroyImmediate(rings[2]!);
        _f.Step(0.5f);
        // Only ring 0 advances; the clocks of the empty slot and of the destroyed ring keep their
        // values.
        Assert.Equal([0.5f, -0.25f, -0.5f], effect.vtimer);
        Assert.Equal((1.25f, 0.5f), Look(rings[0]));
    }

    [Fact]
    public void ACopyOfARunningEffectStartsItsOwnClocks()
    {
        var (effect, _) = Rings(2, 0.5f, -1f);
        _f.Step(0.25f);
        var copy = EngineObject.Instantiate(effect.SceneObject)!.GetComponent<LightCircleEffect>()!;
        // The source's clocks stand at 0.25 and -0.25 by now, yet the copy begins from its own
        // start delays, while the configured delaytm is carried over.
        Assert.Equal([0f, -0.5f], copy.vtimer);
        Assert.Equal(0.5f, copy.delaytm);
    }
}
