using System.Runtime.CompilerServices;

namespace Tolvo.Engine;

/// <summary>
/// The frame systems of one world's effects: the enabled particle systems simulate in the routines phase after the
/// routines and the animators, before the tweens; the enabled trails record their object's position after late update.
/// </summary>
internal sealed class EffectSteps
{
    /// <summary>Order of the particle step within the routines phase: after the animators, before the skeletons.</summary>
    public const int ParticleOrder = SkeletonSystem.FrameOrder - 100;

    /// <summary>Order of the trail step within the late-update phase: after the other late systems.</summary>
    public const int TrailOrder = 1000;

    private static readonly ConditionalWeakTable<Player, EffectSteps> Table = new();

    private readonly Player _player;

    private EffectSteps(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.Routines, () => Particles.Run(_player.Time), ParticleOrder);
        player.AddSystem(FramePhase.LateUpdate, () => Trails.Run(_player.Time), TrailOrder);
    }

    public StepList Particles { get; } = new("particle system");

    public StepList Trails { get; } = new("trail");

    public static EffectSteps For(Player player) => Table.GetValue(player, static p => new EffectSteps(p));

    /// <summary>Components stepped in the order they were enabled; ones removed while it runs leave holes, closed afterwards.</summary>
    internal sealed class StepList(string what)
    {
        private readonly List<IEffectStep?> _items = [];
        private int _holes;
        private int _depth;

        public void Add(IEffectStep item)
        {
            if (item.EffectSlot >= 0)
            {
                return;
            }

            item.EffectSlot = _items.Count;
            _items.Add(item);
        }

        public void Remove(IEffectStep item)
        {
            var slot = item.EffectSlot;
            if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item))
            {
                _items[slot] = null;
                _holes++;
            }

            item.EffectSlot = -1;
        }

        public void Run(TimeState time)
        {
            _depth++;
            try
            {
                // Items enabled while this runs are stepped in the same pass.
                for (var i = 0; i < _items.Count; i++)
                {
                    if (_items[i] is not { } item)
                    {
                        continue;
                    }

                    try
                    {
                        item.StepEffect(time);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"{what} step");
                    }
                }
            }
            finally
            {
                _depth--;
            }

            if (_depth == 0 && _holes > 0)
            {
                Compact();
            }
        }

        private void Compact()
        {
            var n = 0;
            for (var i = 0; i < _items.Count; i++)
            {
                if (_items[i] is { } item)
                {
                    item.EffectSlot = n;
                    _items[n++] = item;
                }
            }

            _items.RemoveRange(n, _items.Count - n);
            _holes = 0;
        }
    }
}
