using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>
/// The scripts' entry to the <see cref="TableView"/> on a list object and to the store of its cells. A missing
/// (destroyed) list object, or one without a view, does nothing and gives the default. Rows count from 1 in the
/// handlers and in <see cref="InsertData"/>, <see cref="RemveData"/> and <see cref="RefreshRealSize"/>, and from 0
/// in <see cref="RefreshView"/>, <see cref="MoveTo"/>, <see cref="GetOneData"/> and <see cref="GetIndex"/>.
/// In order of use: set the handlers, optionally the margins and the cell size, set the rows, refresh the view,
/// then insert, remove or resize rows and refresh again. The window is sized from the template cell's height, so
/// the template should be the shortest row.
/// </summary>
public static class UTableView
{
    public static void SetPreRender(SceneObject? listobj, LuaFunction? func) => SetHandler(listobj, func, static v => ref v.onPreRender);

    public static void SetItemRender(SceneObject? listobj, LuaFunction? func) => SetHandler(listobj, func, static v => ref v.onItemRender);

    public static void SetItemDispose(SceneObject? listobj, LuaFunction? func) => SetHandler(listobj, func, static v => ref v.onItemDispose);

    public static void SetInsert(SceneObject? listobj, LuaFunction? func) => SetHandler(listobj, func, static v => ref v.onDataInsert);

    public static void SetRemove(SceneObject? listobj, LuaFunction? func) => SetHandler(listobj, func, static v => ref v.onDataRemove);

    /// <summary>Resets the view to the rows.</summary>
    public static void SetDatas(SceneObject? listobj, LuaTable? datas)
    {
        if (Find(listobj) is { } view)
        {
            view.luadatas = datas;
        }
        else
        {
            datas?.Dispose();
        }
    }

    /// <summary>The view's own row table (a C# caller must not release it).</summary>
    public static LuaTable? GetDatas(SceneObject? listobj) => Find(listobj)?.luadatas;

    public static object? GetOneData(SceneObject? listobj, int idx) => Find(listobj)?.GetOneData(idx);

    /// <summary>Recounts the rows and sizes the content.</summary>
    public static void CalcPage(SceneObject? listobj) => Find(listobj)?.CalcPage(0);

    public static void InitItemsHeight(SceneObject? listobj, float[]? heights) => Find(listobj)?.InitItemsHeight(heights);

    /// <summary>Sets the height of the row <paramref name="idx"/> (from 1; -1 for none) and renders the window again.</summary>
    public static void RefreshRealSize(SceneObject? listobj, int idx, float height) => Find(listobj)?.RefreshRealSize(idx, height, 1);

    public static void RefreshView(SceneObject? listobj, int begin, int end) => Find(listobj)?.RefreshData(begin, end);

    /// <summary>Inserts a row at the 1-based <paramref name="index"/>; a failing insert handler raises here.</summary>
    public static void InsertData(SceneObject? listobj, object? luaonedata, int index, float height)
    {
        try
        {
            Find(listobj)?.InsertData(luaonedata, index, height);
        }
        finally
        {
            (luaonedata as LuaReference)?.Dispose();
        }
    }

    public static void RemveData(SceneObject? listobj, int index) => Find(listobj)?.RemoveDataAt(index);

    /// <summary>The 0-based row that the cell shows; -1 for a cell that is missing, not pooled or free.</summary>
    public static int GetIndex(SceneObject? listobj, SceneObject? item)
    {
        if (Find(listobj) is not { } view || Item(item) is not { } cell)
        {
            return -1;
        }

        return view.GetIndex(cell);
    }

    public static int GetShowItemCount(SceneObject? listobj) => Find(listobj)?.showItemCount ?? 0;

    /// <summary>Scrolls so that the 0-based <paramref name="index"/> comes to the top, over seconds after a delay.</summary>
    public static void MoveTo(SceneObject? listobj, int index, float duration, float delay) => Find(listobj)?.ScrollTo(index, duration, delay);

    public static SceneObject? GetTileItem(SceneObject? listobj) =>
        Find(listobj)?.tileItem is { IsDestroyed: false } tile ? tile.SceneObject : null;

    /// <summary>
    /// Calls <paramref name="func"/> with the template cell's size (w, h) and sets the template to the two numbers it
    /// returns; fewer than two numbers leave the size. Takes effect for layout when rows are next set.
    /// </summary>
    public static void SetTileItemSize(SceneObject? listobj, LuaFunction? func)
    {
        using (func)
        {
            if (Find(listobj) is not { } view || func is null)
            {
                return;
            }

            var tile = view.tileItem is { IsDestroyed: false } t ? t.SceneObject : null;
            float w = 0, h = 0;
            ZRectTransform.GetSizeDelta(tile, ref w, ref h);
            var results = func.Call(w, h);
            try
            {
                if (results.Length >= 2 && Number(results[0]) is { } x && Number(results[1]) is { } y)
                {
                    ZRectTransform.SetSizeDelta(tile, x, y);
                }
                else
                {
                    Log.Warning($"UTableView.SetTileItemSize on '{listobj!.Name}': the function gave no two numbers; the size stays");
                }
            }
            finally
            {
                foreach (var r in results)
                {
                    (r as LuaReference)?.Dispose();
                }
            }
        }
    }

    /// <summary>Calls <paramref name="func"/> once with top, right, left, bottom, padding x and padding y.</summary>
    public static void GetPadding(SceneObject? listobj, LuaFunction? func)
    {
        using (func)
        {
            if (Find(listobj) is { } view && func is not null)
            {
                foreach (var r in func.Call(view.top, view.right, view.left, view.bottom, view.padding.X, view.padding.Y))
                {
                    (r as LuaReference)?.Dispose();
                }
            }
        }
    }

    /// <summary>
    /// Reads the keys present among "top", "right", "left", "down", "paddingx" and "paddingy" into the margins and
    /// gaps. Nothing is laid out again until the rows are set or sizes recomputed.
    /// </summary>
    public static void SetPadding(SceneObject? listobj, LuaTable? table)
    {
        using (table)
        {
            if (Find(listobj) is not { } view || table is null)
            {
                return;
            }

            view.top = Field(table, "top") ?? view.top;
            view.right = Field(table, "right") ?? view.right;
            view.left = Field(table, "left") ?? view.left;
            view.bottom = Field(table, "down") ?? view.bottom;
            view.padding = new Vector2(Field(table, "paddingx") ?? view.padding.X, Field(table, "paddingy") ?? view.padding.Y);
        }
    }

    /// <summary>Turns the view into a grid filling the viewport's width.</summary>
    public static void Adapatation_RimPal(SceneObject? listobj) => Find(listobj)?.Adapatation();

    /// <summary>Empties the store of every pooled cell.</summary>
    public static void ClearAllItem(SceneObject? listobj) => Find(listobj)?.ClearAllTableitem();

    public static void SaveItem(SceneObject? item, string? key, object? value)
    {
        if (Item(item) is { } cell)
        {
            cell.SetSaveData(key, value);
        }
        else
        {
            (value as LuaReference)?.Dispose();
        }
    }

    public static object? GetItem(SceneObject? item, string? key) => Item(item)?.GetSaveData(key);

    /// <summary>The value stored under <paramref name="key"/>; when there is none, the callback's result, stored first.</summary>
    public static object? GetSafeItem(SceneObject? item, string? key, ReturnObjAction? callback)
    {
        try
        {
            if (Item(item) is not { } cell)
            {
                return null;
            }

            var value = cell.GetSaveData(key);
            if (value is not null || callback is null)
            {
                return value;
            }

            value = callback();
            cell.SetSaveData(key, value);
            return value;
        }
        finally
        {
            ScriptCallbacks.Release(callback);
        }
    }

    private delegate ref LuaFunction? HandlerSlot(TableView view);

    private static void SetHandler(SceneObject? listobj, LuaFunction? func, HandlerSlot slot)
    {
        if (Find(listobj) is { } view)
        {
            TableView.Replace(ref slot(view), func);
        }
        else
        {
            func?.Dispose();
        }
    }

    private static TableView? Find(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<TableView>() is { IsDestroyed: false } view ? view : null;

    private static TableItem? Item(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<TableItem>() is { IsDestroyed: false } item ? item : null;

    /// <summary>The number under <paramref name="key"/>; null when the key is absent or holds another kind of value.</summary>
    private static float? Field(LuaTable table, string key)
    {
        var value = table[key];
        (value as LuaReference)?.Dispose();
        return Number(value);
    }

    private static float? Number(object? value) => value switch
    {
        long i => i,
        double d => (float)d,
        _ => null,
    };
}
