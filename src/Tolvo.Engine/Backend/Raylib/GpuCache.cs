using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tolvo.Engine.Backend;

/// <summary>
/// GPU objects made for engine assets, found by their asset without keeping it alive. <see cref="Sweep"/> releases,
/// on the thread that owns the GL context, those whose asset was destroyed or collected.
/// </summary>
internal sealed class GpuCache<TAsset, TGpu>(Action<TGpu> release)
    where TAsset : EngineObject
    where TGpu : class
{
    private readonly ConditionalWeakTable<TAsset, TGpu> _byAsset = new();
    private readonly List<(WeakReference<TAsset> Asset, TGpu Gpu)> _entries = [];

    /// <summary>GPU objects held now (released ones are gone after the next sweep).</summary>
    public int Count => _entries.Count;

    public bool TryGet(TAsset asset, [NotNullWhen(true)] out TGpu? gpu) => _byAsset.TryGetValue(asset, out gpu);

    public void Add(TAsset asset, TGpu gpu)
    {
        _byAsset.AddOrUpdate(asset, gpu);
        _entries.Add((new WeakReference<TAsset>(asset), gpu));
    }

    public void Sweep()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _entries[i];
            var alive = weak.TryGetTarget(out var asset);
            if (alive && !asset!.IsDestroyed)
            {
                continue;
            }

            release(gpu);
            if (alive)
            {
                _byAsset.Remove(asset!);
            }

            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    public void Clear()
    {
        foreach (var (_, gpu) in _entries)
        {
            release(gpu);
        }

        _entries.Clear();
        _byAsset.Clear();
    }
}
