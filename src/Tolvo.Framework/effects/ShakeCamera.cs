using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// Shakes its object's local position and rotation by a sine over <see cref="cycleCount"/> cycles of
/// <see cref="cycleTime"/> seconds. Enabling takes the start pose and starts a shake; every disable puts the start
/// pose back, also over moves others made meanwhile. An amplitude of zero leaves its axis group untouched. With the
/// defaults a shake lasts 0.1 s of real time and moves up to 0.2 along the local x and z axes, both ways.
/// </summary>
public class ShakeCamera : Behaviour
{
    /// <summary>Amplitude of the local-position offset.</summary>
    public Vector3 positionShake = new(0.2f, 0f, 0.2f);

    /// <summary>Amplitude of the local Euler-angle offset, in degrees.</summary>
    public Vector3 angleShake = Vector3.Zero;

    /// <summary>Length of one cycle in seconds.</summary>
    public float cycleTime = 0.01f;

    public int cycleCount = 10;

    /// <summary>True: the amplitude stays; false: it falls off linearly over the cycles.</summary>
    public bool fixShake = true;

    /// <summary>True: real time, unaffected by the time scale; false: game time.</summary>
    public bool unscaleTime = true;

    /// <summary>True: a full sine period per cycle (both directions); false: half a period (one direction).</summary>
    public bool bothDir = true;

    /// <summary>Above 0: replaces <see cref="cycleCount"/>, rounded half to even, at every start.</summary>
    public float fCycleCount;

    /// <summary>Disable the component in the frame after the last cycle.</summary>
    public bool autoDisable = true;

    /// <summary>Time into the current cycle.</summary>
    public float currentTime;

    /// <summary>Cycles completed.</summary>
    public int curCycle;

    public Vector3 curPositonShake;

    public Vector3 curAngleShake;

    /// <summary>Local position when the shake started.</summary>
    public Vector3 startPosition;

    /// <summary>Local Euler angles when the shake started.</summary>
    public Vector3 startAngles;

    public Transform? myTransform;

    /// <summary>
    /// Starts the shake again from its beginning: enables a disabled component; on an enabled one puts the object
    /// back to the start pose recorded when it was enabled (not taken again) and begins counting anew.
    /// </summary>
    public void Restart()
    {
        if (!Enabled)
        {
            Enabled = true;
            return;
        }

        BeginCycles();
        if (myTransform is { IsDestroyed: false } t)
        {
            t.LocalPosition = startPosition;
            t.LocalEulerAngles = startAngles;
        }
    }

    protected override void OnEnable()
    {
        myTransform = Transform;
        startPosition = myTransform.LocalPosition;
        startAngles = myTransform.LocalEulerAngles;
        BeginCycles();
    }

    protected override void OnDisable() => PutBack();

    protected override void Update()
    {
        if (curCycle >= cycleCount)
        {
            if (autoDisable)
            {
                Enabled = false;
            }

            return;
        }

        var time = SceneObject.Player.Time;
        currentTime += unscaleTime ? time.UnscaledDeltaTime : time.DeltaTime;
        if (!(cycleTime > 0f))
        {
            // Cycles of no length are all over at once.
            curCycle = cycleCount;
            PutBack();
            return;
        }

        if (currentTime >= cycleTime)
        {
            // One frame may pass several cycles; they are counted at once.
            var passed = Math.Clamp(Math.Floor((double)currentTime / cycleTime), 1d, (double)cycleCount - curCycle);
            curCycle += (int)passed;
            currentTime = Math.Max(0f, (float)(currentTime - (passed * cycleTime)));
            if (curCycle >= cycleCount)
            {
                PutBack();
                return;
            }

            if (!fixShake)
            {
                // In float: the share left of the cycles, never an integer quotient.
                if (positionShake != Vector3.Zero)
                {
                    curPositonShake = positionShake * (cycleCount - curCycle) / cycleCount;
                }

                if (angleShake != Vector3.Zero)
                {
                    curAngleShake = angleShake * (cycleCount - curCycle) / cycleCount;
                }
            }
        }

        var k = bothDir ? 2f * MathF.PI : MathF.PI;
        var s = MathF.Sin(currentTime * k / cycleTime);
        var t = Transform;
        if (positionShake != Vector3.Zero)
        {
            t.LocalPosition = startPosition + (curPositonShake * s);
        }

        if (angleShake != Vector3.Zero)
        {
            t.LocalEulerAngles = startAngles + (curAngleShake * s);
        }
    }

    private void BeginCycles()
    {
        currentTime = 0f;
        curCycle = 0;
        curPositonShake = positionShake;
        curAngleShake = angleShake;
        if (fCycleCount > 0f)
        {
            cycleCount = (int)Math.Clamp(Math.Round((double)fCycleCount, MidpointRounding.ToEven), 0d, int.MaxValue);
        }
    }

    private void PutBack()
    {
        if (myTransform is { IsDestroyed: false } t)
        {
            t.LocalPosition = startPosition;
            t.LocalEulerAngles = startAngles;
        }
    }
}
