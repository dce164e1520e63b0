using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;

/// <summary>
/// A recycling list or grid over a Lua table of rows. It sits on the scrolled content (the container) of a scroll
/// view, below its viewport, and shows any number of rows with a fixed pool of cells copied from one template
/// cell: only the rows of a window around the visible part have a cell. Cells leaving the window are parked far
/// outside the content and handed to the rows entering it; every assignment is pre-rendered by the scripts at
/// once and rendered from a queue worked off after all per-frame updates. Rows count from 0 here; the scripts'
/// handlers get row numbers from 1.
/// </summary>
public partial class TableView : Behaviour
{
    /// <summary>The largest pool a window may ask for.</summary>
    internal const int MaxPool = 1000;

    /// <summary>Lua source of the default insert handler.</summary>
    public static readonly string DataInsertStr = string.Join(
        "\n",
        "",
        "    return function(luaonedata, index, script)",
        "        if script.luadatas == nil then",
        "            script.luadatas = {}",
        "        end",
        "        table.insert(script.luadatas, index, luaonedata)",
        "    end");

    /// <summary>Lua source of the default remove handler.</summary>
    public static readonly string DataRemoveStr = string.Join(
        "\n",
        "",
        "    return function(luadatas, index, script)",
        "        if luadatas ~= nil then",
        "            table.remove(luadatas, index)",
        "        end",
        "    end");

    /// <summary>The container that scrolls and holds the cells; the view's own rectangle when empty at wake.</summary>
    public RectTransform? moveContainer;

    /// <summary>The viewport; the rectangle of the view's parent when empty at wake.</summary>
    public RectTransform? maskView;

    /// <summary>The template cell; the first one on the view's object or below it when empty at wake.</summary>
    public TableItem? tileItem;

    /// <summary>Shown when there is no row, hidden otherwise.</summary>
    public SceneObject? emptyTipObject;

    public LuaFunction? onPreRender;
    public LuaFunction? onItemRender;
    public LuaFunction? onItemDispose;
    public LuaFunction? onDataInsert;
    public LuaFunction? onDataRemove;

    /// <summary>Rows in the window, which is also the pool's size; recomputed when the view starts.</summary>
    public int showItemCount = 5;

    /// <summary>Cells per grid row; 1 is a plain list.</summary>
    public int columns = 1;

    public float top;
    public float bottom;
    public float left;
    public float right;

    /// <summary>x: the gap between columns; y: the gap between grid rows.</summary>
    public Vector2 padding;

    /// <summary>A cell size that overrides the template's own for each component above 0 (z is not read).</summary>
    public Vector3 tileSize = new(0, 0, 1);

    internal float renderframs;
    internal float renderPerFrames = 1;
    internal int lastHeadIndex;
    internal int cloumIndex;
    internal Vector3 dtmove;
    internal Vector3 beginPosition;
    internal Vector3 currPosition;
    internal bool mStarted;

    /// <summary>The pool, in creation order; never shrinks.</summary>
    internal readonly List<TableItem> repositionTileList = [];

    /// <summary>Per pool slot, the row it holds; -1 when free.</summary>
    internal readonly List<int> repositionTileIndexList = [];

    /// <summary>The render queue: one cell and one row per entry, pushed and popped together.</summary>
    internal readonly Queue<TableItem> preRenderList = new();
    internal readonly Queue<int> preRepositionIntList = new();

    /// <summary>The height of every row.</summary>
    internal readonly List<float> itemRealHeight = [];

    /// <summary>
    /// The local position of every row's cell centre in the container: rewritten in place, so entries past the last
    /// row stay after removals; emptied when every height is replaced.
    /// </summary>
    internal readonly List<Vector2> itemRealSizeList = [];

    private LuaTable? _luadata;
    private bool _columnsWarned;
    private bool _disposePassDone;

    // Handler arguments, reused call after call (a call has pushed them before any nested call reuses them).
    private readonly object?[] _handlerArgs = new object?[3];
    private readonly object?[] _disposeArgs = new object?[2];

    /// <summary>The number of rows at the last count.</summary>
    public int recordCount { get; private set; }

    /// <summary>The head row found this frame, negated.</summary>
    public int curHeadIndex { get; private set; }

    /// <summary>The first row of the window.</summary>
    public int currFirstIndex { get; private set; }

    /// <summary>The template cell's rectangle (0, 0, W, H) used for layout.</summary>
    public Rect itemRect { get; private set; }

    /// <summary>Cells per grid row as laid out: an editor value below 1 counts as 1.</summary>
    internal int Cols
    {
        get
        {
            if (columns >= 1)
            {
                return columns;
            }

            if (!_columnsWarned)
            {
                _columnsWarned = true;
                Warn($"columns {columns} is below 1 and counts as 1");
            }

            return 1;
        }
    }

    /// <summary>Empties the store of every pooled cell.</summary>
    public void ClearAllTableitem()
    {
        foreach (var cell in repositionTileList)
        {
            cell.ClearSaveData();
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(maskView))
        {
            maskView = Transform.Parent as RectTransform;
        }

        if (!IsAlive(tileItem))
        {
            tileItem = GetComponentInChildren<TableItem>(includeInactive: true);
        }

        if (!IsAlive(moveContainer))
        {
            moveContainer = Transform as RectTransform;
        }

        if (IsAlive(maskView))
        {
            maskView!.Pivot = new Vector2(0, 1);
        }

        if (IsAlive(moveContainer))
        {
            beginPosition = moveContainer!.LocalPosition;
            moveContainer.Pivot = new Vector2(0, 1);
        }
    }

    protected override void Start()
    {
        ComputeWindow();
        mStarted = true;
        if (IsAlive(tileItem))
        {
            PreRender(tileItem!, 0);
        }

        CalcBounds();
        if (_luadata is not null)
        {
            ScrollWindow(0, force: true);
        }
    }

    protected override void Update() => TrackHead();

    protected override void LateUpdate() => RenderQueue();

    /// <summary>While the view is being torn down, its cells are handed to the dispose handler in slot order.</summary>
    protected override void OnDisable()
    {
        if (_disposePassDone || !(IsDestroyPending || SceneObject.IsDestroyPending))
        {
            return;
        }

        _disposePassDone = true;
        for (var slot = 0; slot < repositionTileList.Count; slot++)
        {
            if (onItemDispose is not { IsAlive: true } handler)
            {
                return;
            }

            _disposeArgs[0] = repositionTileList[slot];
            _disposeArgs[1] = slot + 1;
            CallLogged(handler, nameof(onItemDispose), _disposeArgs);
        }
    }

    protected override void OnDestroy()
    {
        _luadata?.Dispose();
        _luadata = null;
        Release(ref onPreRender);
        Release(ref onItemRender);
        Release(ref onItemDispose);
        Release(ref onDataInsert);
        Release(ref onDataRemove);
        preRenderList.Clear();
        preRepositionIntList.Clear();
    }

    /// <summary>Stores a handler, releasing the one held before unless it is stored again.</summary>
    internal static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (!ReferenceEquals(slot, function))
        {
            slot?.Dispose();
        }

        slot = function;
    }

    /// <summary>Logs a warning about this view, its numbers in the invariant culture.</summary>
    private void Warn(FormattableString text) => Log.Warning($"TableView '{Name}': " + FormattableString.Invariant(text));

    private static void Release(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }

    /// <summary>
    /// Raises a drawing handler with (cell object, row number from 1, that row's value or nil). A Lua error is
    /// logged with its traceback and the view goes on. With <paramref name="onlyTables"/> the handler is skipped
    /// when the row's value is not a table.
    /// </summary>
    private void RaiseDrawing(LuaFunction? handler, string what, TableItem cell, int row, bool withRow, bool onlyTables)
    {
        if (handler is not { IsAlive: true })
        {
            return;
        }

        var value = withRow ? _luadata?[row + 1] : null;
        try
        {
            if (onlyTables && value is not LuaTable)
            {
                return;
            }

            _handlerArgs[0] = cell.SceneObject;
            _handlerArgs[1] = row + 1;
            _handlerArgs[2] = value;
            CallLogged(handler, what, _handlerArgs);
        }
        finally
        {
            (value as LuaReference)?.Dispose();
        }
    }

    private void CallLogged(LuaFunction handler, string what, object?[] args)
    {
        try
        {
            handler.Call(args);
        }
        catch (LuaScriptException e)
        {
            Log.Error($"TableView '{Name}' {what}: {e.Message}");
        }
        finally
        {
            Array.Clear(args);
        }
    }
}
