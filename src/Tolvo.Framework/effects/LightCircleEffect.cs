using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Light rings: images that grow from <see cref="initsize"/> to <see cref="exitsize"/> and fade over
/// <see cref="duration"/> seconds of game time, one after another (<see cref="delaytm"/> apart), then pause for
/// <see cref="interval"/> and start again. Each ring keeps its own clock in <see cref="vtimer"/>; a negative clock is
/// its start delay or its pause, in which the ring's alpha is −t / <see cref="interval"/> and its scale stays.
/// </summary>
public class LightCircleEffect : Behaviour
{
    /// <summary>The rings, in start order.</summary>
    public Image?[]? vcircleImg;

    /// <summary>One clock per ring, in seconds; filled at wake.</summary>
    public List<float> vtimer = [];

    /// <summary>Start delay between one ring and the next, in seconds.</summary>
    public float delaytm;

    public float initsize = 1f;

    public float exitsize = 1f;

    /// <summary>Length of a cycle in seconds.</summary>
    public float duration = 1f;

    /// <summary>Above 0: the ring fades in by this factor; otherwise 1 + factor (−1 fades out from full).</summary>
    public float fadeeffect = 1f;

    /// <summary>Pause between two cycles of a ring, in seconds.</summary>
    public float interval = 0.01f;

    /// <summary>
    /// Hides every ring (scale 0) and gives ring i the clock −<see cref="delaytm"/> × i. An empty slot keeps its clock
    /// too, so every clock stays at its ring's index.
    /// </summary>
    protected override void Awake()
    {
        vtimer.Clear();
        if (vcircleImg is null)
        {
            return;
        }

        for (var i = 0; i < vcircleImg.Length; i++)
        {
            if (vcircleImg[i] is { IsDestroyed: false } ring)
            {
                ring.Transform.LocalScale = Vector3.Zero;
            }

            vtimer.Add(-delaytm * i);
        }
    }

    protected override void Update()
    {
        if (vcircleImg is null)
        {
            return;
        }

        var delta = SceneObject.Player.Time.DeltaTime;
        var count = Math.Min(vcircleImg.Length, vtimer.Count);
        for (var idx = 0; idx < count; idx++)
        {
            if (vcircleImg[idx] is not { IsDestroyed: false } ring)
            {
                continue;
            }

            var t = vtimer[idx] + delta;
            if (t < 0f)
            {
                ring.Color = White(-t / interval);
            }
            else
            {
                var u = t / duration;
                var size = initsize + ((exitsize - initsize) * u);
                ring.Transform.LocalScale = new Vector3(size, size, size);
                ring.Color = White(fadeeffect > 0f ? fadeeffect * u : 1f + (fadeeffect * u));
                if (t >= duration)
                {
                    t -= duration + interval;
                }
            }

            vtimer[idx] = t;
        }
    }

    private static Color White(float alpha) => new(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f));
}
