namespace Tolvo.Engine;

/// <summary>The current player's quality settings.</summary>
public static class QualitySettings
{
    private static QualityState State => Player.Current.Platform.Quality;

    public static IReadOnlyList<string> Names => State.Names;

    public static int GetQualityLevel() => State.Level;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => State.SetLevel(level, applyExpensiveChanges);

    /// <summary>Bones that may influence one vertex: 1, 2, 4, or 255 for unlimited.</summary>
    public static int SkinWeights
    {
        get => State.SkinWeights;
        set => State.SkinWeights = value;
    }

    public static int ParticleRaycastBudget
    {
        get => State.ParticleRaycastBudget;
        set => State.ParticleRaycastBudget = value;
    }

    public static bool SoftParticles
    {
        get => State.SoftParticles;
        set => State.SoftParticles = value;
    }

    /// <summary>Vertical blanks per frame, 0 (off) to 4.</summary>
    public static int VSyncCount
    {
        get => State.VSyncCount;
        set => State.VSyncCount = value;
    }
}
