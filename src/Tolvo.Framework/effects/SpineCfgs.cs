/// <summary>One animation group of a <see cref="SpineTool"/>: its name and its animations in play order.</summary>
[Serializable]
public class SpineCfgs
{
    /// <summary>The group's name.</summary>
    public string _triggeName = "";

    /// <summary>The animations, in play order.</summary>
    public List<string> _spineAnims = [];

    /// <summary>The loop flag of the animation at the same position.</summary>
    public List<bool> _bloops = [];
}
