namespace Tolvo.Engine;

/// <summary>
/// The haptics package. A desktop has no vibration motor: set-up, release and each feedback asked for are recorded.
/// Feedback asked for while the package is not set up is ignored.
/// </summary>
public sealed class Haptics
{
    private readonly List<HapticKind> _played = [];

    public bool IsSetUp { get; private set; }

    public int SetUpCount { get; private set; }

    public int ReleaseCount { get; private set; }

    /// <summary>The feedback played so far, in order.</summary>
    public IReadOnlyList<HapticKind> Played => _played;

    public void SetUp()
    {
        IsSetUp = true;
        SetUpCount++;
    }

    public void Release()
    {
        IsSetUp = false;
        ReleaseCount++;
    }

    /// <summary>Feedback of kind 0 to 6; false for another number or when not set up.</summary>
    public bool Trigger(int kind)
    {
        if (!IsSetUp || kind is < 0 or > 6)
        {
            return false;
        }

        _played.Add((HapticKind)kind);
        return true;
    }
}
