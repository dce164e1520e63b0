using System.Numerics;
using Tolvo.Engine;

/// <summary>Head tracking, the window's cells, pre-rendering and the render queue.</summary>
public partial class TableView
{
    /// <summary>
    /// Renders again those rows of <paramref name="begin"/>..<paramref name="end"/> that are not before the window's
    /// first row (<paramref name="end"/> -1: the window's last row); a negative <paramref name="begin"/> puts the
    /// container back at its start and renders the whole window. Before the first frame only the empty tip follows.
    /// </summary>
    public void RefreshData(int begin, int end)
    {
        if (IsAlive(emptyTipObject))
        {
            emptyTipObject!.SetActive(recordCount <= 0);
        }

        if (!mStarted)
        {
            return;
        }

        if (begin < 0)
        {
            if (IsAlive(moveContainer))
            {
                moveContainer!.LocalPosition = beginPosition;
            }

            ScrollWindow(0, force: true);
            return;
        }

        if (end == -1)
        {
            end = currFirstIndex + showItemCount - 1;
        }

        var head = currFirstIndex;
        for (long r = Math.Max(begin, head); r <= end; r++)
        {
            if (!CanTakeCell(r))
            {
                break;
            }

            RefreshStep((int)r, head, head, force: true);
        }
    }

    /// <summary>The 0-based row held by that cell's slot; -1 when the cell is not pooled or its slot is free.</summary>
    public int GetIndex(TableItem? item)
    {
        var slot = item is null ? -1 : repositionTileList.IndexOf(item);
        return slot < 0 ? -1 : repositionTileIndexList[slot];
    }

    /// <summary>Each frame: the head is the last grid row whose cell centre has scrolled past the top edge.</summary>
    private void TrackHead()
    {
        if (IsAlive(moveContainer) && _luadata is not null)
        {
            currPosition = moveContainer!.LocalPosition;
            dtmove = beginPosition - currPosition;
            cloumIndex = FindHead(dtmove.Y);
            curHeadIndex = -cloumIndex;
            if (curHeadIndex != lastHeadIndex)
            {
                ScrollWindow(cloumIndex, force: false);
            }
        }

        lastHeadIndex = curHeadIndex;
    }

    /// <summary>Moves the window to start at <paramref name="newHead"/>, handing cells from leaving rows to arriving ones.</summary>
    private void ScrollWindow(int newHead, bool force)
    {
        if (newHead < 1)
        {
            newHead = 0;
        }
        else if (newHead > recordCount)
        {
            newHead = recordCount;
        }

        if (newHead == currFirstIndex && !force)
        {
            return;
        }

        var oldHead = currFirstIndex;
        var end = (long)newHead + showItemCount;
        for (long r = newHead; r < end; r++)
        {
            RefreshStep((int)r, newHead, oldHead, force);
        }

        currFirstIndex = newHead;
    }

    /// <summary>
    /// Gives row <paramref name="r"/> a cell: the one it holds, else the one of its mirrored row when the window
    /// moved (the last leaving row's cell goes to the first arriving row), else a free one; then queues it and
    /// pre-renders it. Unforced, a row of the old window keeps its cell; one that holds none takes a free cell.
    /// </summary>
    private void RefreshStep(int r, int newHead, int oldHead, bool force)
    {
        if (repositionTileList.Count < Math.Min(showItemCount, MaxPool))
        {
            AddCell();
        }

        var slots = repositionTileIndexList;
        int slot;
        if (!force && oldHead <= r && r < (long)oldHead + showItemCount)
        {
            if (slots.IndexOf(r) >= 0)
            {
                return;
            }

            slot = slots.IndexOf(-1);
        }
        else
        {
            var taken = newHead == oldHead ? r : (int)((long)newHead + oldHead + showItemCount - 1 - r);
            slot = slots.IndexOf(taken);
            if (slot < 0)
            {
                slot = slots.IndexOf(-1);
            }
        }

        if (slot < 0)
        {
            return;
        }

        slots[slot] = r;
        var cell = repositionTileList[slot];
        preRenderList.Enqueue(cell);
        preRepositionIntList.Enqueue(r);
        PreRender(cell, r);
    }

    /// <summary>
    /// Whether a forced refresh of row <paramref name="r"/> or a later row can still give a cell: not once the pool
    /// is full, no slot is free and no slot holds a row from <paramref name="r"/> on.
    /// </summary>
    private bool CanTakeCell(long r)
    {
        if (repositionTileList.Count < Math.Min(showItemCount, MaxPool))
        {
            return true;
        }

        foreach (var held in repositionTileIndexList)
        {
            if (held < 0 || held >= r)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One more pooled cell: a copy of the template under the view, keeping its local values.</summary>
    private void AddCell()
    {
        if (!IsAlive(tileItem) || EngineObject.Instantiate(tileItem, Transform) is not { } copy)
        {
            return;
        }

        repositionTileList.Add(copy);
        repositionTileIndexList.Add(-1);
    }

    /// <summary>Renames and parks the cell for <paramref name="row"/>, then raises the pre-render handler.</summary>
    private void PreRender(TableItem cell, int row)
    {
        cell.SceneObject.Name = "peritem";
        var t = cell.Transform;
        t.LocalPosition = new Vector3(-10000f, (row * 1000f) + 1000f, t.LocalPosition.Z);
        RaiseDrawing(onPreRender, nameof(onPreRender), cell, row, withRow: row + 1 <= recordCount, onlyTables: false);
    }

    /// <summary>After all updates: renders <see cref="renderPerFrames"/> queued cells (one every few frames below 1).</summary>
    private void RenderQueue()
    {
        if (preRenderList.Count == 0)
        {
            return;
        }

        if (renderPerFrames < 1)
        {
            renderframs += renderPerFrames;
            if (renderframs >= 1)
            {
                renderframs = 0;
                RenderOne();
            }

            return;
        }

        for (var i = 0; i < renderPerFrames && preRenderList.Count > 0; i++)
        {
            RenderOne();
        }
    }

    /// <summary>Places the next queued cell at its row and raises the render handler; rows past the count stay parked.</summary>
    private void RenderOne()
    {
        var cell = preRenderList.Dequeue();
        var row = preRepositionIntList.Dequeue();
        if (row + 1 > recordCount || !IsAlive(cell))
        {
            return;
        }

        SetPosition(cell, row);
        RaiseDrawing(onItemRender, nameof(onItemRender), cell, row, withRow: true, onlyTables: true);
    }
}
