namespace Tolvo.Engine;

/// <summary>How a transition condition compares its parameter with its threshold.</summary>
internal enum ConditionMode
{
    True,
    False,
    Greater,
    Less,
    Equal,
    NotEqual,
}

internal sealed record ControllerParameter(string Name, int Id, AnimatorParameterType Type, float DefaultFloat, int DefaultInt);

internal readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>A state of a layer; <see cref="FullName"/> is "layer.state".</summary>
internal sealed record ControllerState(string Name, string FullName, int NameId, AnimationClip? Clip, float Speed);

/// <summary>A transition; <see cref="From"/> is -1 for one from any state. A duration of 0 switches at once.</summary>
internal sealed record ControllerTransition(int From, int To, TransitionCondition[] Conditions, bool HasExitTime, float ExitTime, float Duration);

internal sealed class ControllerLayer(string name, ControllerState[] states, int defaultState, ControllerTransition[] transitions)
{
    public string Name { get; } = name;

    public ControllerState[] States { get; } = states;

    public int DefaultState { get; } = defaultState;

    public ControllerTransition[] Transitions { get; } = transitions;

    /// <summary>Transitions from any state, in the order given.</summary>
    public ControllerTransition[] FromAny { get; } = transitions.Where(t => t.From < 0).ToArray();

    /// <summary>For each state, its own transitions in the order given.</summary>
    public ControllerTransition[][] FromState { get; } =
        Enumerable.Range(0, states.Length).Select(s => transitions.Where(t => t.From == s).ToArray()).ToArray();

    public int FindState(string name)
    {
        for (var i = 0; i < States.Length; i++)
        {
            if (States[i].Name == name || States[i].FullName == name)
            {
                return i;
            }
        }

        return -1;
    }

    public ControllerLayer WithClips(Func<AnimationClip, AnimationClip> map) =>
        new(Name, States.Select(s => s.Clip is null ? s : s with { Clip = map(s.Clip) }).ToArray(), DefaultState, Transitions);
}

/// <summary>Parameters and layers of a controller, read once; shared by every animator that plays it.</summary>
internal sealed class ControllerDefinition
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _byId = [];

    public ControllerDefinition(ControllerParameter[] parameters, ControllerLayer[] layers)
    {
        Parameters = parameters;
        Layers = layers;
        for (var i = 0; i < parameters.Length; i++)
        {
            _byName[parameters[i].Name] = i;
            _byId.TryAdd(parameters[i].Id, i);
        }

        Clips = layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().ToArray();
    }

    public ControllerParameter[] Parameters { get; }

    public ControllerLayer[] Layers { get; }

    /// <summary>The clips of every state, layer by layer and state by state, repeats kept.</summary>
    public AnimationClip[] Clips { get; }

    public int FindParameter(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    public int FindParameter(int id) => _byId.TryGetValue(id, out var i) ? i : -1;

    public ControllerDefinition WithClips(Func<AnimationClip, AnimationClip> map) => new(Parameters, Layers.Select(l => l.WithClips(map)).ToArray());
}
