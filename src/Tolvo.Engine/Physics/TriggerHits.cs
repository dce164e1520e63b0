namespace Tolvo.Engine;

/// <summary>Whether a ray cast hits colliders marked as triggers.</summary>
public enum TriggerHits
{
    /// <summary>As <see cref="Physics.RaysHitTriggers"/> says.</summary>
    FromSetting,

    /// <summary>Triggers are passed through.</summary>
    Ignore,

    /// <summary>Triggers are hit like any collider.</summary>
    Hit,
}
