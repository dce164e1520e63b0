namespace AssetManager;

/// <summary>State of a background download queue.</summary>
public enum DownTag
{
    Waitting = 0,
    Downloing = 1,
    Done = 2,
}
