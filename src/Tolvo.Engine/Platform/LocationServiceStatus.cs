namespace Tolvo.Engine;

/// <summary>The state of the location service.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
