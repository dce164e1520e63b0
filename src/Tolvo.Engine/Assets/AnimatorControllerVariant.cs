using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// A base controller whose states play other clips: same states, parameters and transitions. JSON form (a
/// ".controller" file): <c>{ "base": "Assets/anim/hero.controller", "clips": { "idle": "Assets/anim/idle2.anim" } }</c>,
/// each key naming a clip of the base (by path or name) and each value its replacement.
/// </summary>
public sealed class AnimatorControllerVariant : AnimatorControllerBase
{
    private readonly Dictionary<AnimationClip, AnimationClip> _replacements = [];
    private ControllerDefinition? _definition;
    private int _baseVersion;
    private int _version = 1;

    public AnimatorControllerVariant(AnimatorControllerBase baseController)
    {
        ArgumentNullException.ThrowIfNull(baseController);
        BaseController = baseController;
        Name = baseController.Name;
    }

    public AnimatorControllerBase BaseController { get; }

    /// <summary>Moves with the variant's own changes and with its base's.</summary>
    internal override int Version => _version + BaseController.Version;

    /// <summary>The clip that plays in place of <paramref name="original"/> (a clip of the base); null or the original restores it.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _replacements.TryGetValue(original, out var c) ? c : null;
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            if (value is null || ReferenceEquals(value, original))
            {
                _replacements.Remove(original);
            }
            else
            {
                _replacements[original] = value;
            }

            _definition = null;
            _version++;
        }
    }

    internal override ControllerDefinition? Definition
    {
        get
        {
            if (IsDestroyed || BaseController.Definition is not { } baseDef)
            {
                return null;
            }

            if (_definition is null || _baseVersion != BaseController.Version)
            {
                _baseVersion = BaseController.Version;
                _definition = baseDef.WithClips(c => _replacements.TryGetValue(c, out var r) ? r : c);
            }

            return _definition;
        }
    }

    internal static AnimatorControllerVariant Read(JsonElement root, string name, Func<string, AssetKind, Asset?> resolve)
    {
        var baseName = JsonValues.String(root, "base", "");
        var baseController = (baseName.Length > 0 ? resolve(baseName, AssetKind.AnimatorController) as AnimatorControllerBase : null)
            ?? throw new InvalidDataException($"the base controller '{baseName}' is missing");
        var variant = new AnimatorControllerVariant(baseController) { Name = name };
        if (root.TryGetProperty("clips", out var clips))
        {
            foreach (var p in clips.EnumerateObject())
            {
                var original = resolve(p.Name, AssetKind.AnimationClip) as AnimationClip
                    ?? throw new InvalidDataException($"clip '{p.Name}' is missing");
                var replacement = resolve(p.Value.GetString() ?? "", AssetKind.AnimationClip) as AnimationClip
                    ?? throw new InvalidDataException($"clip '{p.Value.GetString()}' is missing");
                variant[original] = replacement;
            }
        }

        return variant;
    }

    protected override void OnDestroyNow()
    {
        _definition = null;
        _replacements.Clear();
    }
}
