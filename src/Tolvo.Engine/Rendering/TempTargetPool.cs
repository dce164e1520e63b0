/*
 * Lends out render targets and keeps an entry for each, lent or free. Get reuses a free entry that
 * matches exactly or makes a new target, Release marks the entry free and stamps the frame, and
 * Sweep later destroys those left idle.
 */
namespace Tolvo.Engine;

/// <summary>The temporary targets of one world (see <see cref="TempTargets"/>).</summary>
internal sealed class TempTargetPool(SceneRendering world)
{
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>
    /// Counts creations only, so it does not fall when Sweep removes entries, unlike Count.
    /// </summary>
    public int Made { get; private set; }

    /// <summary>A free target of the kind asked for, cleared to transparent black unless the caller clears it itself.</summary>
    public RenderTarget Get(int width, int height, int depthBits, RenderTargetFormat format, bool clear = true)
    {
        // Clamping comes before the search so that requests match the stored sizes: 0 by 0 finds a
        // free 1 by 1 target.
        width = Math.Clamp(width, 1, Texture2D.MaxDimension);
        height = Math.Clamp(height, 1, Texture2D.MaxDimension);
        depthBits = Math.Max(0, depthBits);
        RenderTarget? target = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var t = e.Target;
            if (!e.InUse && !t.IsDestroyed && t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format)
            {
                e.InUse = true;
                target = t;
                break;
            }
        }

        if (target is null)
        {
            target = new RenderTarget(width, height, depthBits, format) { Name = "Temp", Flags = SceneFlags.Hidden | SceneFlags.NeverSaved };
            _entries.Add(new Entry(target) { InUse = true });
            Made++;
        }

        // A reused target can still hold its last user's pixels, so a caller that passes false
        // must overwrite them itself.
        if (clear)
        {
            world.ClearToTransparent(target);
        }

        return target;
    }

    public void Release(RenderTarget? target)
    {
        if (target is null)
        {
            return;
        }

        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Target, target))
            {
                // Releasing a target twice keeps the first FreedAt, so the repeat does not extend
                // its idle time.
                if (e.InUse)
                {
                    e.InUse = false;
                    e.FreedAt = world.Frame;
                }

                return;
            }
        }

        Log.Warning($"render target '{target.Name}' was not handed out by the temporary targets; it is left alone");
    }

    /// <summary>Destroys free targets unused for <see cref="TempTargets.KeepFrames"/> frames, and forgets destroyed ones.</summary>
    public void Sweep()
    {
        var frame = world.Frame;
        // Walks backwards because RemoveAt shifts later entries down, which would make a forward
        // loop skip one.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            // With KeepFrames at 4, a target freed in frame 10 survives through frame 14 and goes
            // in frame 15. One still lent out stays, unless it was destroyed elsewhere.
            if (e.Target.IsDestroyed || (!e.InUse && frame - e.FreedAt > TempTargets.KeepFrames))
            {
                EngineObject.DestroyImmediate(e.Target);
                _entries.RemoveAt(i);
            }
        }
    }

    private sealed class Entry(RenderTarget target)
    {
        public RenderTarget Target { get; } = target;

        public bool InUse { get; set; }

        /// <summary>
        /// Meaningful only while InUse is false.
        /// </summary>
        public int FreedAt { get; set; }
    }
}
