namespace Tolvo.Engine;

/// <summary>
/// 2D skeletal-animation data: a skeleton file (JSON) whose pictures name sprites of the same bundle. Its
/// <see cref="Definition"/> is read once, on first use, and keeps those sprites.
/// </summary>
public sealed partial class SkeletonData : DataAsset
{
    private readonly Func<string, Sprite?>? _sprites;
    private SkeletonDefinition? _definition;
    private string? _error;

    public SkeletonData(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    /// <summary>Data made at run time: <paramref name="sprites"/> gives the sprite of a picture's name.</summary>
    public SkeletonData(string name, byte[] bytes, Func<string, Sprite?> sprites)
        : base(name, bytes)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _sprites = sprites;
    }

    public override AssetKind Kind => AssetKind.Skeleton;

    /// <summary>The parsed skeleton; null (the reason logged once, and in <see cref="DefinitionError"/>) when the file does not read.</summary>
    public SkeletonDefinition? Definition
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (_definition is null && _error is null)
            {
                _definition = SkeletonDefinition.Parse(Name, Text, FindSprite, out var error);
                if (_definition is null)
                {
                    _error = error;
                    Log.Error(error);
                }
            }

            return _definition;
        }
    }

    /// <summary>Why <see cref="Definition"/> is null; empty when it read (or was not read yet).</summary>
    public string DefinitionError => _error ?? "";

    protected override void OnDestroyNow()
    {
        base.OnDestroyNow();
        _definition = null;
    }

    private Sprite? FindSprite(string name) =>
        _sprites is not null ? _sprites(name) : Bundle is { IsUnloaded: false } b ? b.LoadAsset<Sprite>(name) : null;
}
