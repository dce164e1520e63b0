using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// Spins the listed objects about the world's up axis under the finger: a touch that begins on an object of scene
/// layer 11 ("RotateRole", it needs a collider) through <see cref="mCamera"/>, and not over the interface, starts the
/// drag; each frame in which the finger moves sets the turn from the horizontal pointer movement, a frame in which
/// it holds still stops it, and after the finger lifts (or the touch is cancelled) the spin coasts to a stop. Turns
/// are per frame. Nothing happens without a live camera. Carried by templates with its camera and list.
/// </summary>
public class DragRotate : Behaviour
{
    /// <summary>The camera whose view is picked through.</summary>
    public Camera? mCamera;

    /// <summary>The objects that turn; destroyed entries are skipped.</summary>
    public List<SceneObject?>? rotateObjs = [];

    private const float MaxAxis = 8f;

    private bool Ondrag;
    private readonly float BaseSpeed = 5f;
    private float Tempspeed;
    private float Axisx;
    private float Axisy;
    private float Cxy;
    private bool btouched;

    /// <summary>Stops the coast and sets every live listed object's local Euler angles to (its x angle, 0, 0); a drag goes on.</summary>
    public void ResetRotation()
    {
        Tempspeed = 0f;
        foreach (var obj in rotateObjs ?? [])
        {
            if (obj is { IsDestroyed: false })
            {
                obj.Transform.LocalEulerAngles = new Vector3(obj.Transform.LocalEulerAngles.X, 0f, 0f);
            }
        }
    }

    protected override void Update()
    {
        if (mCamera is not { IsDestroyed: false } camera)
        {
            return;
        }

        if (Input.TouchCount > 0)
        {
            var phase = Input.GetTouch(0).Phase;
            if (!btouched && phase == TouchPhase.Began)
            {
                Pick(camera);
            }

            if (btouched)
            {
                if (phase == TouchPhase.Moved)
                {
                    Drag();
                }
                else if (phase == TouchPhase.Stationary)
                {
                    // A still finger stops the turn; a release after it does not coast.
                    Axisx = 0f;
                    Axisy = 0f;
                }
                else if (phase is TouchPhase.Ended or TouchPhase.Cancelled)
                {
                    btouched = false;
                    Ondrag = false;
                }
            }
        }

        Turn();
    }

    private void Pick(Camera camera)
    {
        if (LuaManager.mIns is { } host && host.GetCurTouchState() == 11)
        {
            return;
        }

        Axisx = 0f;
        Axisy = 0f;
        if (Physics.CastRay(camera.ScreenRay(CTool.touchPosition), out var hit) && hit.Collider.SceneObject.Layer == Layers.RotateRole)
        {
            btouched = true;
        }
    }

    private void Drag()
    {
        Ondrag = true;
        Axisx = -Input.GetAxis("Mouse X");
        Axisy = Input.GetAxis("Mouse Y");
        Cxy = MathF.Sqrt((Axisx * Axisx) + (Axisy * Axisy));
        if (Cxy == 0f)
        {
            Cxy = 1f;
        }
    }

    private void Turn()
    {
        if (rotateObjs is not { } objs || (!Ondrag && Tempspeed <= 0f) || !objs.Exists(static o => o is { IsDestroyed: false }))
        {
            return;
        }

        Axisx = Math.Clamp(Axisx, -MaxAxis, MaxAxis);
        var angle = Axisx * Speed();
        foreach (var obj in objs)
        {
            if (obj is { IsDestroyed: false })
            {
                obj.Transform.Rotate(Vector3.UnitY, angle, Space.World);
            }
        }
    }

    private float Speed()
    {
        if (Ondrag)
        {
            Tempspeed = BaseSpeed;
        }
        else if (Tempspeed > 0f)
        {
            // Falls linearly from BaseSpeed to 0 in Cxy / 5 seconds; never below 0, so nothing turns backwards.
            Tempspeed = Math.Max(0f, Tempspeed + (BaseSpeed * -5f * Time.DeltaTime / Cxy));
        }
        else
        {
            Tempspeed = 0f;
        }

        return Tempspeed;
    }
}
