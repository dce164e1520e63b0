namespace Tolvo.Engine;

/// <summary>A camera. Its object's tag "MainCamera" makes it the main camera.</summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [TemplateField]
    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The first enabled camera (in enable order) on an active object tagged "MainCamera"; null when none.</summary>
    public static Camera? Main => Player.CurrentOrNull is { } player ? FindMain(player) : null;

    /// <summary>The main camera of <paramref name="player"/>.</summary>
    public static Camera? FindMain(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        foreach (var cam in player.Cameras)
        {
            if (cam.IsActiveAndEnabled && cam.SceneObject.CompareTag(MainCameraTag))
            {
                return cam;
            }
        }

        return null;
    }
}
