using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;

/// <summary>
/// One cell of a <see cref="TableView"/> (and its template): the rectangle the view places, named references for
/// the scripts, and a per-cell store. Lua values kept in the store are released when they are replaced, when the
/// store is emptied and when the cell is destroyed.
/// </summary>
public class TableItem : Behaviour
{
    /// <summary>The cell's own rectangle; its own transform's when empty.</summary>
    public RectTransform? rectTransform;

    /// <summary>Names of the entries of <see cref="monos"/>, position for position.</summary>
    public List<string>? names = [];

    /// <summary>Components or objects of the cell that the scripts reach by name or by number.</summary>
    public List<EngineObject>? monos = [];

    /// <summary>The scripts' per-cell store.</summary>
    public Dictionary<string, object?> savedata = new(StringComparer.Ordinal);

    /// <summary>The number of entries of <see cref="monos"/>.</summary>
    public int Length => monos?.Count ?? 0;

    /// <summary>The rectangle the view lays out and places.</summary>
    internal RectTransform? Rectangle => rectTransform is { IsDestroyed: false } r ? r : Transform as RectTransform;

    /// <summary>Stores <paramref name="obj"/> under <paramref name="key"/>, replacing an earlier value.</summary>
    public void SetSaveData(string? key, object? obj)
    {
        if (key is null)
        {
            return;
        }

        if (savedata.TryGetValue(key, out var old) && !ReferenceEquals(old, obj))
        {
            (old as LuaReference)?.Dispose();
        }

        savedata[key] = obj;
    }

    /// <summary>The value stored under <paramref name="key"/>; null when there is none.</summary>
    public object? GetSaveData(string? key) => key is not null && savedata.TryGetValue(key, out var v) ? v : null;

    /// <summary>The entry of <see cref="monos"/> at the position of <paramref name="name"/> in <see cref="names"/>.</summary>
    public EngineObject? GetMono(string? name)
    {
        var at = name is null || names is null ? -1 : names.IndexOf(name);
        return at >= 0 && at < Length ? monos![at] : null;
    }

    /// <summary>The entry of <see cref="monos"/> at the 1-based <paramref name="index"/>.</summary>
    public EngineObject? GetMono(int index) => index >= 1 && index <= Length ? monos![index - 1] : null;

    /// <summary>Empties the store.</summary>
    internal void ClearSaveData()
    {
        foreach (var value in savedata.Values)
        {
            (value as LuaReference)?.Dispose();
        }

        savedata.Clear();
    }

    protected override void Awake() => rectTransform ??= Transform as RectTransform;

    protected override void Start() => rectTransform ??= Transform as RectTransform;

    protected override void OnDestroy() => ClearSaveData();
}
