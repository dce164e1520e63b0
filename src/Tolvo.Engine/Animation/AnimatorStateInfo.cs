namespace Tolvo.Engine;

/// <summary>What a layer of an animator is playing (the default value: nothing).</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;
    private readonly string? _fullName;

    internal AnimatorStateInfo(string name, string fullName, int nameId, float length, float normalizedTime, float speed, bool loops)
    {
        _name = name;
        _fullName = fullName;
        NameId = nameId;
        Length = length;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loops = loops;
    }

    /// <summary>The state's name ("" for none).</summary>
    public string Name => _name ?? "";

    /// <summary><see cref="Animator.ParameterId"/> of the state's name.</summary>
    public int NameId { get; }

    /// <summary>Length of the state's clip in seconds (0 without one).</summary>
    public float Length { get; }

    /// <summary>Clip time over length: grows past 1 with each loop, and on past the end of a state that does not loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>The state's own speed.</summary>
    public float Speed { get; }

    /// <summary>True when the state's clip loops (Loop or BackAndForth).</summary>
    public bool Loops { get; }

    /// <summary>True when <paramref name="name"/> is the state's name, or "layer.state".</summary>
    public bool Is(string? name) => _name is not null && name is not null && (name == _name || name == _fullName);
}
