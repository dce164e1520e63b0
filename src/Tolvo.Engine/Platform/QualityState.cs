namespace Tolvo.Engine;

/// <summary>Quality settings of one player. The window host honours the vertical-sync count and target frame rate.</summary>
public sealed class QualityState
{
    private int _level;

    public QualityState()
    {
        _level = Names.Count - 1;
    }

    /// <summary>The named quality levels, lowest first.</summary>
    public IReadOnlyList<string> Names { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public int Level => _level;

    /// <summary>True when the last level change asked for expensive changes to be applied at once.</summary>
    public bool LastChangeAppliedExpensive { get; private set; }

    /// <summary>Bones that may influence one vertex: 1, 2, 4, or 255 for unlimited.</summary>
    public int SkinWeights { get; set; } = 4;

    public int ParticleRaycastBudget { get; set; } = 4096;

    public bool SoftParticles { get; set; }

    /// <summary>Vertical blanks per frame, 0 (off) to 4.</summary>
    public int VSyncCount
    {
        get;
        set => field = Math.Clamp(value, 0, 4);
    } = 1;

    /// <summary>Frames per second the host aims for; -1 or 0 means no limit of its own.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Switches to <paramref name="level"/>, clamped to the defined levels.</summary>
    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        _level = Math.Clamp(level, 0, Names.Count - 1);
        LastChangeAppliedExpensive = applyExpensiveChanges;
    }
}
