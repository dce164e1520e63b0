namespace Tolvo.Engine;

/// <summary>How the engine treats an object beyond drawing and searching, which these never change.</summary>
[Flags]
public enum SceneFlags
{
    None = 0,

    /// <summary>Kept out of a hierarchy view; the engine has none, so the flag is only stored.</summary>
    Hidden = 1,

    /// <summary>Left out of captured templates (and so of copies): the object with its subtree, references to it as none.</summary>
    NeverSaved = 2,
}
