/*
 * Keeps one list of steppers per player and calls StepAnimation on them in the Routines phase and
 * in each fixed step, with a flag that tells the two passes apart. An item stores its list index
 * in SystemSlot, so Unregister finds it without a search and leaves a null there. Compact closes
 * these gaps before a later pass, which lets an item unregister itself or others while being
 * stepped.
 */
using System.Runtime.CompilerServices;

namespace Tolvo.Engine;

/// <summary>
/// Steps the enabled animators and clip animations of one player: in one frame system after the routines and before
/// the tweens (game time, or real time for unscaled animators), and after the fixed-step handlers of each fixed step
/// for physics animators.
/// </summary>
internal sealed class AnimationSystem
{
    private static readonly ConditionalWeakTable<Player, AnimationSystem> Systems = new();

    private readonly Player _player;
    private readonly List<IAnimationStepper?> _items = [];
    private bool _holes;
    /// <summary>
    /// Counts the passes now running, since a step may start another one; the list is compacted
    /// only at zero, because moving items would upset an outer loop's index.
    /// </summary>
    private int _depth;

    private AnimationSystem(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.Routines, StepFrame);
        player.AddSystem(FramePhase.FixedStep, StepFixed);
    }

    public static AnimationSystem For(Player player) => Systems.GetValue(player, static p => new AnimationSystem(p));

    public void Register(IAnimationStepper item)
    {
        // A slot of zero or more means already registered, so an item has to start out with a
        // negative one.
        if (item.SystemSlot >= 0)
        {
            return;
        }

        item.SystemSlot = _items.Count;
        _items.Add(item);
    }

    public void Unregister(IAnimationStepper item)
    {
        var slot = item.SystemSlot;
        // The reference check ignores an item whose slot belongs to another player's list.
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        _items[slot] = null;
        item.SystemSlot = -1;
        _holes = true;
    }

    /// <summary>The per-frame pass: everything but physics animators.</summary>
    internal void StepFrame()
    {
        var time = _player.Time;
        Run(false, time.DeltaTime, time.UnscaledDeltaTime);
    }

    private void StepFixed() => Run(true, _player.Time.FixedDeltaTime, 0f);

    private void Run(bool fixedStep, float scaled, float unscaled)
    {
        if (_depth == 0 && _holes)
        {
            Compact();
        }

        _depth++;
        try
        {
            // The count is taken once, so items registered during the pass wait for the next one.
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = _items[i];
                if (item is null)
                {
                    continue;
                }

                try
                {
                    item.StepAnimation(fixedStep, scaled, unscaled);
                }
                catch (Exception e)
                {
                    // Caught per item, so one failing animator does not stop those after it.
                    Log.Exception(e, $"{item.GetType().Name} step");
                }
            }
        }
        finally
        {
            _depth--;
        }
    }

    private void Compact()
    {
        _holes = false;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            if (_items[r] is { } item)
            {
                // Survivors keep their order and learn their new index: [A, null, B] becomes [A,
                // B] with B's slot going from 2 to 1, and the leftover tail is cut off below.
                item.SystemSlot = w;
                _items[w++] = item;
            }
        }

        _items.RemoveRange(w, _items.Count - w);
    }
}
