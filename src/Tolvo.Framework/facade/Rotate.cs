using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// Turns its object at a constant rate per axis (<see cref="speed"/>, degrees per second of game time, set in the
/// template) by setting its local Euler angles each frame; each angle is kept in [0, 360).
/// </summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed;

    private Vector3 angle;

    protected override void Start() => angle = Transform.LocalEulerAngles;

    protected override void Update()
    {
        var a = angle + (speed * Time.DeltaTime);
        angle = new Vector3(Wrap(a.X), Wrap(a.Y), Wrap(a.Z));
        Transform.LocalEulerAngles = angle;
    }

    private static float Wrap(float degrees)
    {
        var w = degrees % 360f;
        return w < 0f ? (w + 360f) % 360f : w;
    }
}
