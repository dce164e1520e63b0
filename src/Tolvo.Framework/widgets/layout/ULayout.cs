using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers for grid layouts. A function handed in is called once with the current value's x and y and
/// gives the new x and y as its first two results; it is released right after. A function that gives fewer than
/// two numbers leaves the value as it was, with a warning.
/// </summary>
public static class ULayout
{
    public static void SetGridLayOutSpacing(SceneObject? obj, LuaFunction? func) =>
        Change(obj, func, static g => g.Spacing, static (g, v) => g.Spacing = v, nameof(SetGridLayOutSpacing));

    public static void SetGridLayOutCellSize(SceneObject? obj, LuaFunction? func) =>
        Change(obj, func, static g => g.CellSize, static (g, v) => g.CellSize = v, nameof(SetGridLayOutCellSize));

    /// <summary>The child alignment by number: 0 upper left to 8 lower right, row by row.</summary>
    public static void SetGridLayoutAlignment(SceneObject? obj, int alignment)
    {
        if (Grid(obj) is { } grid)
        {
            grid.ChildAlignment = (TextAnchor)alignment;
        }
    }

    private static GridLayoutGroup? Grid(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<GridLayoutGroup>() is { IsDestroyed: false } g ? g : null;

    private static void Change(SceneObject? obj, LuaFunction? func, Func<GridLayoutGroup, Vector2> get, Action<GridLayoutGroup, Vector2> set,
        string operation)
    {
        try
        {
            if (func is not null && Grid(obj) is { } grid)
            {
                var current = get(grid);
                if (Ask(func, current) is { } answer)
                {
                    set(grid, answer);
                }
                else
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture,
                        $"ULayout.{operation}: the function gave fewer than two numbers; the value stays ({current.X}, {current.Y})"));
                }
            }
        }
        finally
        {
            func?.Dispose();
        }
    }

    /// <summary>The function's first two results as numbers; null when it gave fewer.</summary>
    private static Vector2? Ask(LuaFunction func, Vector2 current)
    {
        var results = func.Call((double)current.X, (double)current.Y);
        var answer = results.Length >= 2 && Number(results[0]) is { } x && Number(results[1]) is { } y ? new Vector2(x, y) : (Vector2?)null;
        foreach (var r in results)
        {
            (r as LuaReference)?.Dispose();
        }

        return answer;
    }

    private static float? Number(object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        _ => null,
    };
}
