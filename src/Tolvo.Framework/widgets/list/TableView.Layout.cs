using System.Numerics;
using System.Runtime.InteropServices;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;

/// <summary>Template size, window size, row positions, content size and scrolling to a row.</summary>
public partial class TableView
{
    // The values the stored positions were computed with: a change of any lays out every row again.
    private LayoutKey _layoutKey;

    // Sum of the grid rows' height excess before each grid row (one more entry than grid rows laid out).
    private readonly List<float> _excessBefore = [0f];

    // The head search: the first grid-row start whose stored y rises above the one before (int.MaxValue: none),
    // worked out for _orderColumns columns (0: not yet).
    private int _firstRise = int.MaxValue;
    private int _orderColumns;

    private readonly record struct LayoutKey(float W, float H, int Columns, float Left, float Right, float Top, Vector2 Padding, bool HasRows);

    /// <summary>
    /// Sets the heights of the row <paramref name="idx"/> (from 1; -1 for none), lays the rows out again and sizes
    /// the content; with <paramref name="brefresh"/> 1 the window is rendered again.
    /// </summary>
    public void RefreshRealSize(int idx, float height, int brefresh)
    {
        var from = 0;
        if (idx != -1)
        {
            if (idx >= 1 && idx <= itemRealHeight.Count)
            {
                itemRealHeight[idx - 1] = height;
                from = idx - 1;
            }
            else
            {
                Warn($"row {idx} is outside 1..{itemRealHeight.Count}; no height was changed");
            }
        }

        Relayout(from, brefresh == 1);
    }

    /// <summary>
    /// Replaces every height by <paramref name="heights"/>, or when null by each row's "itemheight" (the template
    /// height for rows without one), then lays the rows out and sizes the content without rendering.
    /// </summary>
    public void InitItemsHeight(float[]? heights)
    {
        itemRealHeight.Clear();
        itemRealSizeList.Clear();
        _orderColumns = 0;
        if (heights is not null)
        {
            itemRealHeight.AddRange(heights);
        }
        else
        {
            var h = itemRect.Height;
            var rows = _luadata;
            for (var i = 1; i <= recordCount; i++)
            {
                itemRealHeight.Add(rows is null ? h : RowHeight(rows, i, h));
            }
        }

        Relayout(0, refresh: false);
    }

    /// <summary>Sets the heights to the template height once for every active cell below the container.</summary>
    public void EditorCalcHeight()
    {
        if (!IsAlive(moveContainer))
        {
            return;
        }

        itemRealHeight.Clear();
        foreach (var _ in moveContainer!.GetComponentsInChildren<TableItem>())
        {
            itemRealHeight.Add(itemRect.Height);
        }

        RefreshRealSize(-1, -1, 1);
    }

    /// <summary>Sizes the content for <paramref name="itemCount"/> rows; the container's pivot becomes its top left.</summary>
    public void SetRangeSymbol(int itemCount)
    {
        if (!IsAlive(moveContainer))
        {
            return;
        }

        var cols = Cols;
        var gridRows = itemCount <= 0 ? 0 : (int)(((long)itemCount + cols - 1) / cols);
        var w = itemRect.Width;
        var h = itemRect.Height;
        moveContainer!.Pivot = new Vector2(0, 1);
        moveContainer.SizeDelta = new Vector2(
            left + right + padding.X + ((w + padding.X) * cols),
            top + bottom + padding.Y + ((h + padding.Y) * gridRows) + _excessBefore[^1]);
    }

    /// <summary>Puts the cell under the view and at the stored position of <paramref name="index"/>.</summary>
    public void SetPosition(TableItem? trans, int index)
    {
        if (trans?.Rectangle is not { } rect)
        {
            return;
        }

        if (!ReferenceEquals(rect.Parent, Transform))
        {
            rect.SetParent(Transform, worldPositionStays: false);
        }

        if (index >= 0 && index < itemRealSizeList.Count)
        {
            var p = itemRealSizeList[index];
            rect.LocalPosition = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>Turns the view into a grid filling the viewport's width, and sizes the window for it.</summary>
    public void Adapatation()
    {
        if (!IsAlive(maskView) || tileItem?.Rectangle is not { } template)
        {
            return;
        }

        var pitch = template.Rect.Width + padding.X;
        if (!(pitch >= 1))
        {
            Warn($"a column pitch of {pitch} counts as 1");
            pitch = 1;
        }

        var fit = Math.Floor(maskView!.Rect.Width / (double)pitch);
        if (!(fit >= 1))
        {
            Warn($"the viewport holds no whole column; the grid keeps 1");
            fit = 1;
        }

        columns = (int)Math.Min(fit, MaxPool);
        ComputeWindow();
    }

    /// <summary>
    /// Animates the container so that the row <paramref name="index"/> (from 0) comes to the top; a row past the
    /// last scrolls to the last. The target is clamped to the content's scroll range.
    /// </summary>
    public void ScrollTo(int index, float duration, float delay)
    {
        var rows = Math.Min(itemRealHeight.Count, itemRealSizeList.Count);
        if (!IsAlive(moveContainer) || rows == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, rows - 1);
        var p = itemRealSizeList[index];
        var d = MathF.Abs(p.Y + padding.Y + (itemRealHeight[index] * 0.5f));
        var range = moveContainer!.SizeDelta.Y - (IsAlive(maskView) ? maskView!.Rect.Height : 0f);
        if (d > range)
        {
            d = range;
        }

        if (d < 0)
        {
            d = 0;
        }

        var target = new Vector3(beginPosition.X, beginPosition.Y + d, beginPosition.Z);
        moveContainer.TweenLocalPosition(target, duration, snapping: true).SetDelay(delay);
    }

    /// <summary>The template rectangle used for layout (when the view starts and whenever rows are set).</summary>
    internal void CalcBounds()
    {
        if (!IsAlive(tileItem) || tileItem!.Rectangle is not { } template)
        {
            return;
        }

        var w = tileSize.X > 0 ? tileSize.X : template.SizeDelta.X;
        var h = tileSize.Y > 0 ? tileSize.Y : template.SizeDelta.Y;
        if (Cols == 1 && 1 - (template.AnchorMax.X - template.AnchorMin.X) <= 0.001f && IsAlive(moveContainer))
        {
            var container = moveContainer!.Rect;
            w = container.Width;
            if (h <= 0)
            {
                h = container.Height;
            }
        }

        itemRect = new Rect(0, 0, w, h);
    }

    /// <summary>The window (and pool) size from the viewport's and the template's heights.</summary>
    internal void ComputeWindow()
    {
        if (!IsAlive(maskView) || !IsAlive(tileItem) || tileItem!.Rectangle is not { } template)
        {
            return;
        }

        var pitch = template.Rect.Height + padding.Y;
        if (!(pitch >= 1))
        {
            Warn($"a row pitch of {pitch} counts as 1");
            pitch = 1;
        }

        var count = Cols * (Math.Ceiling(maskView!.Rect.Height / (double)pitch) + 2);
        if (count > MaxPool)
        {
            Warn($"a window of {count} cells is capped at {MaxPool}");
            count = MaxPool;
        }

        showItemCount = (int)count;
        renderPerFrames = showItemCount;
    }

    /// <summary>Lays the rows out from the grid row holding <paramref name="fromRow"/> on, then sizes the content.</summary>
    private void Relayout(int fromRow, bool refresh)
    {
        LayoutRows(fromRow);
        CalcPage(0);
        if (refresh)
        {
            RefreshData(0, -1);
        }
    }

    /// <summary>
    /// Stores the position of every row from the grid row holding <paramref name="fromRow"/> on. Rows before it
    /// keep theirs, which equal a full pass as long as their heights and the layout values did not change; when a
    /// layout value changed, every row is laid out. All cells of a grid row share the y taken from its first
    /// cell's height; the next grid row goes below by half the last cell of this one and half its own first cell.
    /// </summary>
    private void LayoutRows(int fromRow)
    {
        var n = itemRealHeight.Count;
        var cols = Cols;
        var w = itemRect.Width;
        var h = itemRect.Height;
        var key = new LayoutKey(w, h, cols, left, right, top, padding, recordCount > 0);
        if (key != _layoutKey || fromRow < 0 || fromRow > itemRealSizeList.Count || fromRow / cols >= _excessBefore.Count)
        {
            fromRow = 0;
        }

        _layoutKey = key;
        if (itemRealSizeList.Count < n)
        {
            CollectionsMarshal.SetCount(itemRealSizeList, n);
        }

        var heights = CollectionsMarshal.AsSpan(itemRealHeight);
        var positions = CollectionsMarshal.AsSpan(itemRealSizeList);
        var g = Math.Min(fromRow, n) / cols;
        var start = g * cols;
        float lastY, lastH, c;
        if (g == 0)
        {
            lastY = 0;
            lastH = 0;
            c = recordCount > 0 && n > 0 ? heights[0] : h;
        }
        else
        {
            lastY = positions[start - cols].Y;
            lastH = heights[start - 1];
            c = start < n ? heights[start] : h;
        }

        var e = start + cols - 1;
        for (var i = start; i < n; i++)
        {
            var x = left + padding.X + ((w + padding.X) * (i % cols)) + (w * 0.5f) - right;
            var y = lastY - padding.Y - (lastH * 0.5f) - (c * 0.5f);
            if (i < cols)
            {
                y -= top;
            }

            positions[i] = new Vector2(x, y);
            if (i == e && e < n - 1)
            {
                lastH = heights[e];
                lastY = y;
                c = heights[i + 1];
                e += cols;
            }
        }

        // Height excess per grid row: the mean of its first and last cells' heights over the template height.
        var gridRows = (n + cols - 1) / cols;
        CollectionsMarshal.SetCount(_excessBefore, gridRows + 1);
        var before = CollectionsMarshal.AsSpan(_excessBefore);
        for (var row = g; row < gridRows; row++)
        {
            var first = heights[row * cols];
            var last = heights[Math.Min((row + 1) * cols, n) - 1];
            before[row + 1] = before[row] + (((first + last) * 0.5f) - h);
        }

        CheckHeadOrder(start);
    }

    /// <summary>
    /// Keeps <see cref="_firstRise"/> current after the positions from <paramref name="from"/> on were rewritten. The
    /// stale entries past the last row (left by removals) count too: the head search reads them.
    /// </summary>
    private void CheckHeadOrder(int from)
    {
        var cols = Cols;
        if (_orderColumns != cols)
        {
            _orderColumns = cols;
            from = 0;
            _firstRise = int.MaxValue;
        }
        else if (_firstRise < from)
        {
            return;
        }

        _firstRise = int.MaxValue;
        var positions = CollectionsMarshal.AsSpan(itemRealSizeList);
        for (var k = Math.Max(cols, from - (from % cols)); k < positions.Length; k += cols)
        {
            if (!(positions[k].Y <= positions[k - cols].Y))
            {
                _firstRise = k;
                return;
            }
        }
    }

    /// <summary>
    /// The head: the last grid-row start k whose stored y is at least <paramref name="offset"/> (the scroll offset),
    /// else 0. Found by binary search while the stored y values do not rise, else by the scan over every entry.
    /// </summary>
    private int FindHead(float offset)
    {
        var cols = Cols;
        if (_orderColumns != cols)
        {
            CheckHeadOrder(0);
        }

        var positions = CollectionsMarshal.AsSpan(itemRealSizeList);
        if (_firstRise != int.MaxValue)
        {
            var head = 0;
            for (var k = 0; k < positions.Length; k += cols)
            {
                if (offset <= positions[k].Y)
                {
                    head = k;
                }
            }

            return head;
        }

        // Grid rows 0..lo-1 hold offset <= y; the answer is the last of them.
        int lo = 0, hi = (positions.Length + cols - 1) / cols;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) / 2);
            if (offset <= positions[mid * cols].Y)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo == 0 ? 0 : (lo - 1) * cols;
    }
}
