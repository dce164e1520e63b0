namespace Tolvo.Engine;

/// <summary>When an animator steps, by the numbers the scripts pass.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Each frame on game time (stops while the time scale is 0).</summary>
    Normal = 0,

    /// <summary>At each fixed step, after the fixed-step handlers.</summary>
    Physics = 1,

    /// <summary>Each frame on real time, whatever the time scale.</summary>
    UnscaledTime = 2,
}
