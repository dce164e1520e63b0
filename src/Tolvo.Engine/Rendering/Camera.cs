namespace Tolvo.Engine;

/// <summary>A camera. Its object's tag "MainCamera" makes it the main camera.</summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float Depth { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera"; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var cam in SceneObject.FindObjectsOfType<Camera>())
            {
                if (cam.IsActiveAndEnabled && cam.SceneObject.CompareTag(MainCameraTag))
                {
                    return cam;
                }
            }

            return null;
        }
    }
}
