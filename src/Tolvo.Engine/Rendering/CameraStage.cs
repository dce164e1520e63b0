namespace Tolvo.Engine;

/// <summary>Points in a camera's draw where its command lists run.</summary>
public enum CameraStage
{
    /// <summary>After the opaque queues (below 2500); before the projectors and the transparent queues.</summary>
    AfterOpaque,
}
