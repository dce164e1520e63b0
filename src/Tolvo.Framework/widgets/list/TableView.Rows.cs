using Tolvo.Engine.Lua;

/// <summary>The rows: setting and counting them, their heights, inserting and removing one.</summary>
public partial class TableView
{
    /// <summary>
    /// The rows, a 1-based Lua array of row tables. Writing a table resets the view to it (the view keeps that
    /// reference and releases it when it is replaced or the view is destroyed); writing null only clears it.
    /// </summary>
    public LuaTable? luadatas
    {
        get => _luadata;
        set
        {
            if (!ReferenceEquals(value, _luadata))
            {
                _luadata?.Dispose();
            }

            _luadata = value;
            if (value is not null)
            {
                ResetToRows();
            }
        }
    }

    /// <summary>Counts the rows; with <paramref name="bl"/> 1 builds every height from them; then sizes the content.</summary>
    public void CalcPage(int bl)
    {
        recordCount = _luadata?.Length ?? 0;
        if (bl == 1)
        {
            InitItemsHeight(null);
        }

        SetRangeSymbol(recordCount);
    }

    /// <summary>
    /// Inserts one row at the 1-based <paramref name="index"/> (a position outside 1..rows appends) through the
    /// insert handler (the default one when none is set), then its height (<paramref name="height"/> 0: the
    /// template height); gives the position used. Cells are not rendered again. When the handler raises, no
    /// height is inserted and the error goes on to the caller.
    /// </summary>
    public int InsertData(object? luaonedata, int index, float height)
    {
        var position = index < 1 || index > recordCount ? recordCount + 1 : index;
        onDataInsert ??= DefaultHandler(DataInsertStr, "onDataInsert");
        onDataInsert?.Call(luaonedata, position, this);
        var at = Math.Min(position - 1, itemRealHeight.Count);
        itemRealHeight.Insert(at, height == 0 ? itemRect.Height : height);
        Relayout(at, refresh: false);
        return position;
    }

    /// <summary>
    /// Removes the row at the 1-based <paramref name="idx"/> through the remove handler (the default one when none
    /// is set), then its height; positions outside 1..rows do nothing. Always -1.
    /// </summary>
    public int RemoveDataAt(int idx)
    {
        if (idx < 1 || idx > recordCount)
        {
            return -1;
        }

        onDataRemove ??= DefaultHandler(DataRemoveStr, "onDataRemove");
        onDataRemove?.Call(_luadata, idx, this);
        if (idx - 1 < itemRealHeight.Count)
        {
            itemRealHeight.RemoveAt(idx - 1);
        }

        Relayout(idx - 1, refresh: false);
        return -1;
    }

    /// <summary>The row at the 0-based <paramref name="idx"/>; null when there is none.</summary>
    public object? GetOneData(int idx)
    {
        if (idx < 0 || _luadata is not { } rows || idx >= rows.Length)
        {
            return null;
        }

        return rows[idx + 1];
    }

    /// <summary>
    /// A new row table: every pooled cell is parked and pre-rendered for its slot number, the slots are freed, and
    /// the rows are counted, their heights built and the content sized. Nothing is rendered until the next
    /// refresh or scroll.
    /// </summary>
    private void ResetToRows()
    {
        currFirstIndex = 0;
        for (var slot = 0; slot < repositionTileList.Count; slot++)
        {
            PreRender(repositionTileList[slot], slot);
        }

        for (var slot = 0; slot < repositionTileIndexList.Count; slot++)
        {
            repositionTileIndexList[slot] = -1;
        }

        lastHeadIndex = 0;
        CalcBounds();
        CalcPage(1);
    }

    /// <summary>The "itemheight" number of row <paramref name="row"/> (from 1), else <paramref name="fallback"/>.</summary>
    private static float RowHeight(LuaTable rows, int row, float fallback)
    {
        var value = rows[row];
        try
        {
            return value is LuaTable table
                ? table["itemheight"] switch
                {
                    long i => i,
                    double d => (float)d,
                    _ => fallback,
                }
                : fallback;
        }
        finally
        {
            (value as LuaReference)?.Dispose();
        }
    }

    /// <summary>Compiles a default handler and runs its chunk once for the function; none without a Lua state.</summary>
    private static LuaFunction? DefaultHandler(string source, string chunkName)
    {
        using var chunk = LuaManager.LoadString(source, chunkName);
        if (chunk is null)
        {
            return null;
        }

        var results = chunk.Call();
        for (var i = 1; i < results.Length; i++)
        {
            (results[i] as LuaReference)?.Dispose();
        }

        return results.Length > 0 ? results[0] as LuaFunction : null;
    }
}
