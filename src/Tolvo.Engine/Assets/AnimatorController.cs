using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// States, parameters and transitions that an <see cref="Animator"/> plays. JSON form (a ".controller" file):
/// <code>
/// { "parameters": [ { "name": "Speed", "type": "Float", "default": 0 }, { "name": "Jump", "type": "Trigger" } ],
///   "layers": [ { "name": "Base", "defaultState": "Idle",
///     "states": [ { "name": "Idle", "clip": "Assets/anim/idle.anim", "speed": 1 }, { "name": "Jump", "clip": "jump" } ],
///     "transitions": [ { "from": "Idle", "to": "Jump", "conditions": [ { "parameter": "Jump", "mode": "true" } ],
///                        "exitTime": 0.5, "duration": 0.25 } ] } ] }
/// </code>
/// Parameter types are Float, Int, Bool and Trigger; "default" is a number or a truth value. A state's "clip" names a
/// clip asset of the same bundle by path or name (a state without one animates nothing); "defaultState" defaults to
/// the first state. A transition without "from" leaves any state (except for its own target). Condition modes: "true"
/// (the mode of a trigger), "false", "greater", "less", "equal", "notEqual", against "threshold". "exitTime", when
/// given, is the normalized time the state must reach first (each loop, for a looping state); "duration" is the
/// cross-fade in seconds (0: switch at once). A transition needs conditions or an exit time. A trigger is reset by
/// the transition it fires. Layers above the first override it where they animate.
/// </summary>
public sealed partial class AnimatorController : AnimatorControllerBase
{
    private const int MaxParameters = 1024;
    private const int MaxLayers = 64;
    private const int MaxStates = 4096;
    private const int MaxTransitions = 16384;

    private ControllerDefinition? _definition;

    private AnimatorController(string name, ControllerDefinition definition)
    {
        Name = name ?? "";
        _definition = definition;
    }

    internal override ControllerDefinition? Definition => IsDestroyed ? null : _definition;

    /// <summary>Reads a controller whose states name clips that <paramref name="clips"/> gives by path or name.</summary>
    public static AnimatorController? Parse(string json, string fallbackName, Func<string, AnimationClip?> clips, out string error)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var c = AnimatorControllerBase.Parse(json, fallbackName, (n, k) => k == AssetKind.AnimationClip ? clips(n) : null, out error);
        if (c is AnimatorController plain)
        {
            return plain;
        }

        if (c is not null)
        {
            error = $"controller '{fallbackName}' is a variant";
        }

        return null;
    }

    internal static AnimatorController Read(JsonElement root, string name, Func<string, AssetKind, Asset?> resolve)
    {
        var parameters = new List<ControllerParameter>();
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateArray())
            {
                var pName = Required(p, "name", "a parameter");
                var type = JsonValues.Enum(p, "type", AnimatorParameterType.Float);
                if (!Enum.IsDefined(type))
                {
                    throw new InvalidDataException($"parameter '{pName}' has an unknown type");
                }

                var (f, i) = (0f, 0);
                if (p.TryGetProperty("default", out var d))
                {
                    (f, i) = d.ValueKind switch
                    {
                        JsonValueKind.True => (1f, 1),
                        JsonValueKind.False => (0f, 0),
                        JsonValueKind.Number => (d.GetSingle(), type == AnimatorParameterType.Int ? d.GetInt32() : d.GetSingle() != 0 ? 1 : 0),
                        _ => throw new InvalidDataException($"parameter '{pName}' has a default that is not a number or a truth value"),
                    };
                }

                if (!paramIndex.TryAdd(pName, parameters.Count) || parameters.Count >= MaxParameters)
                {
                    throw new InvalidDataException($"parameter '{pName}' is given twice, or there are too many parameters");
                }

                parameters.Add(new ControllerParameter(pName, Animator.ParameterId(pName), type, type == AnimatorParameterType.Float ? f : 0f, i));
            }
        }

        var layers = new List<ControllerLayer>();
        var stateCount = 0;
        var transitionCount = 0;
        if (!root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the controller has no \"layers\" array");
        }

        foreach (var l in ls.EnumerateArray())
        {
            if (layers.Count >= MaxLayers)
            {
                throw new InvalidDataException("the controller has too many layers");
            }

            var layerName = JsonValues.String(l, "name", layers.Count == 0 ? "Base Layer" : "Layer " + layers.Count);
            var states = new List<ControllerState>();
            if (l.TryGetProperty("states", out var ss))
            {
                foreach (var s in ss.EnumerateArray())
                {
                    var sName = Required(s, "name", "a state");
                    if (states.Any(x => x.Name == sName) || ++stateCount > MaxStates)
                    {
                        throw new InvalidDataException($"state '{sName}' is given twice in layer '{layerName}', or there are too many states");
                    }

                    var clipName = JsonValues.String(s, "clip", "");
                    AnimationClip? clip = null;
                    if (clipName.Length > 0)
                    {
                        clip = resolve(clipName, AssetKind.AnimationClip) as AnimationClip
                            ?? throw new InvalidDataException($"state '{sName}' names a missing clip '{clipName}'");
                    }

                    var speed = JsonValues.Float(s, "speed", 1f);
                    if (!float.IsFinite(speed))
                    {
                        throw new InvalidDataException($"state '{sName}' has a speed that is not finite");
                    }

                    states.Add(new ControllerState(sName, layerName + "." + sName, Animator.ParameterId(sName), clip, speed));
                }
            }

            int StateIndex(string n) =>
                states.FindIndex(x => x.Name == n) is var i and >= 0 ? i : throw new InvalidDataException($"layer '{layerName}' has no state '{n}'");

            var defaultName = JsonValues.String(l, "defaultState", "");
            var defaultState = defaultName.Length > 0 ? StateIndex(defaultName) : states.Count > 0 ? 0 : -1;
            var transitions = new List<ControllerTransition>();
            if (l.TryGetProperty("transitions", out var ts))
            {
                foreach (var t in ts.EnumerateArray())
                {
                    if (++transitionCount > MaxTransitions)
                    {
                        throw new InvalidDataException("the controller has too many transitions");
                    }

                    var from = t.TryGetProperty("from", out var fe) && fe.ValueKind == JsonValueKind.String ? StateIndex(fe.GetString() ?? "") : -1;
                    var to = StateIndex(Required(t, "to", "a transition"));
                    var conditions = new List<TransitionCondition>();
                    if (t.TryGetProperty("conditions", out var cs))
                    {
                        foreach (var c in cs.EnumerateArray())
                        {
                            var pName = Required(c, "parameter", "a condition");
                            if (!paramIndex.TryGetValue(pName, out var pi))
                            {
                                throw new InvalidDataException($"a condition names a missing parameter '{pName}'");
                            }

                            var mode = JsonValues.String(c, "mode", "true") switch
                            {
                                "true" => ConditionMode.True,
                                "false" => ConditionMode.False,
                                "greater" => ConditionMode.Greater,
                                "less" => ConditionMode.Less,
                                "equal" => ConditionMode.Equal,
                                "notEqual" => ConditionMode.NotEqual,
                                var other => throw new InvalidDataException($"unknown condition mode '{other}'"),
                            };
                            conditions.Add(new TransitionCondition(pi, mode, JsonValues.Float(c, "threshold", 0f)));
                        }
                    }

                    var hasExit = t.TryGetProperty("exitTime", out var ex) && ex.ValueKind == JsonValueKind.Number;
                    var exitTime = hasExit ? ex.GetSingle() : 0f;
                    var duration = JsonValues.Float(t, "duration", 0f);
                    if (!float.IsFinite(exitTime) || !float.IsFinite(duration) || duration < 0)
                    {
                        throw new InvalidDataException("a transition has an exit time or a duration that is not a finite number, 0 or more");
                    }

                    if (!hasExit && conditions.Count == 0)
                    {
                        throw new InvalidDataException("a transition needs conditions or an exit time");
                    }

                    transitions.Add(new ControllerTransition(from, to, [.. conditions], hasExit, exitTime, duration));
                }
            }

            layers.Add(new ControllerLayer(layerName, [.. states], defaultState, [.. transitions]));
        }

        return new AnimatorController(name, new ControllerDefinition([.. parameters], [.. layers]));
    }

    protected override void OnDestroyNow() => _definition = null;

    private static string Required(JsonElement e, string key, string what)
    {
        var v = JsonValues.String(e, key, "");
        return v.Length > 0 ? v : throw new InvalidDataException($"{what} has no \"{key}\"");
    }
}
