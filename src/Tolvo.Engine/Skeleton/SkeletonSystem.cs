using System.Runtime.CompilerServices;

namespace Tolvo.Engine;

/// <summary>
/// Steps the enabled skeleton graphics of one player each frame in game time, in the routines phase after the
/// routines (and after the animators that share that phase), so before the tweens and the interface pass.
/// </summary>
internal sealed class SkeletonSystem
{
    /// <summary>Order within the routines phase.</summary>
    public const int FrameOrder = 200;

    private static readonly ConditionalWeakTable<Player, SkeletonSystem> Table = new();

    private readonly Player _player;
    private readonly List<SkeletonImage?> _images = [];
    private int _holes;

    private SkeletonSystem(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.Routines, Step, FrameOrder);
    }

    public static SkeletonSystem For(Player player) => Table.GetValue(player, static p => new SkeletonSystem(p));

    public int Count => _images.Count - _holes;

    public void Add(SkeletonImage image)
    {
        if (image.SystemIndex < 0)
        {
            image.SystemIndex = _images.Count;
            _images.Add(image);
        }
    }

    public void Remove(SkeletonImage image)
    {
        var i = image.SystemIndex;
        if (i >= 0 && i < _images.Count && ReferenceEquals(_images[i], image))
        {
            _images[i] = null;
            _holes++;
        }

        image.SystemIndex = -1;
    }

    internal void Step()
    {
        var delta = _player.Time.DeltaTime;

        // Images enabled while this runs are stepped too; removed ones leave holes, closed afterwards.
        for (var i = 0; i < _images.Count; i++)
        {
            var image = _images[i];
            if (image is null)
            {
                continue;
            }

            try
            {
                image.Step(delta);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"skeleton graphic '{image.Name}'");
            }
        }

        if (_holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _images.Count; i++)
        {
            if (_images[i] is { } image)
            {
                image.SystemIndex = n;
                _images[n++] = image;
            }
        }

        _images.RemoveRange(n, _images.Count - n);
        _holes = 0;
    }
}
