using System.Numerics;
using Velquin.Engine.Scene;
using Velquin.Engine.Timing;

namespace Velquin.Engine.UI;

/// <summary>
/// A vertical list that recycles its cells: only the cells in view exist, made from
/// <see cref="cellTemplate"/> under this object, and a cell that scrolls out is bound again to an
/// index coming into view, through <see cref="IScrollCell.ScrollCellIndex"/> of its components.
/// It scrolls by the wheel, by drag with inertia and by the keyboard, and keeps a selected row
/// that Enter submits. Positions are reference units of the canvas.
/// </summary>
public sealed class ScrollList : Component
{
    private readonly Dictionary<int, GameObject> bound = new();
    private readonly Stack<GameObject> spare = new();
    private readonly List<int> leaving = new();
    private readonly List<IScrollCell> cellCallbacks = new();
    private float _scrollPosition;
    private bool dragging;
    private float dragVelocity;

    /// <summary>The template of one cell; a detached tree, copied as often as cells are needed.</summary>
    public GameObject? cellTemplate;

    public int totalCount;
    public float cellHeight = 100f;
    public float spacing = 8f;

    /// <summary>Empty space above the first and below the last cell.</summary>
    public float padding = 8f;

    /// <summary>Reference units per wheel turn.</summary>
    public float wheelStep = 90f;

    /// <summary>Share of the inertia velocity that remains after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Scroll speed in reference units per second; the inertia after a drag.</summary>
    public float velocity;

    /// <summary>The row the keyboard has chosen; -1 for none.</summary>
    public int selectedIndex = -1;

    /// <summary>Called with <see cref="selectedIndex"/> when the player presses Enter on a row.</summary>
    public Action<int>? onSubmit;

    /// <summary>How far the content is scrolled, from 0 (the first row at the top) to <see cref="maxScroll"/>.</summary>
    public float scrollPosition
    {
        get => _scrollPosition;
        set => _scrollPosition = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxScroll);
    }

    public float pitch => cellHeight + spacing;

    public float viewportHeight => GetComponent<RectTransform>()?.GetLocalRect(out _).height ?? 0f;

    public float contentHeight => totalCount <= 0 ? 0f : 2f * padding + totalCount * pitch - spacing;

    public float maxScroll => MathF.Max(0f, contentHeight - viewportHeight);

    /// <summary>Cells that exist now, in view or just about to be.</summary>
    public int cellCount => bound.Count;

    public bool isDragging => dragging;

    /// <summary>Space (when it is a Confirm key) submits the chosen row; false keeps Space for the list's own use.</summary>
    public bool spaceSubmits = true;

    /// <summary>The cell bound to <paramref name="index"/>, when it is in view.</summary>
    public GameObject? GetCell(int index) => bound.TryGetValue(index, out var c) ? c : null;

    /// <summary>Scrolls to put row <paramref name="startIndex"/> at the top and binds every visible cell anew.</summary>
    public void RefillCells(int startIndex = 0)
    {
        velocity = 0f;
        scrollPosition = startIndex <= 0 ? 0f : padding + startIndex * pitch;
        ReleaseAll();
        Layout();
    }

    /// <summary>Binds every visible cell again to the index it shows (new data for the same rows).</summary>
    public void RefreshCells()
    {
        foreach (var pair in bound) Bind(pair.Value, pair.Key);
    }

    public void BeginDrag()
    {
        dragging = true;
        velocity = 0f;
        dragVelocity = 0f;
    }

    /// <summary>Moves the content with the pointer: <paramref name="deltaY"/> reference units down.</summary>
    public void Drag(float deltaY, float dt)
    {
        scrollPosition -= deltaY;
        if (dt > 0f) dragVelocity = Mathf.Lerp(dragVelocity, -deltaY / dt, 0.5f);
    }

    public void EndDrag()
    {
        dragging = false;
        velocity = dragVelocity;
    }

    /// <summary>Turns the wheel by <paramref name="turns"/> (positive: towards the top).</summary>
    public void Wheel(float turns)
    {
        velocity = 0f;
        scrollPosition -= turns * wheelStep;
    }

    /// <summary>Moves the keyboard's row by <paramref name="delta"/> and scrolls it into view.</summary>
    public void MoveSelection(int delta)
    {
        if (totalCount <= 0) return;
        int from = selectedIndex < 0 ? (delta > 0 ? -1 : totalCount) : selectedIndex;
        Select(Math.Clamp(from + delta, 0, totalCount - 1));
    }

    /// <summary>Chooses row <paramref name="index"/> and scrolls it into view.</summary>
    public void Select(int index)
    {
        if (totalCount <= 0) return;
        selectedIndex = Math.Clamp(index, 0, totalCount - 1);
        velocity = 0f;
        float top = padding + selectedIndex * pitch;
        float view = viewportHeight;
        if (top < scrollPosition) scrollPosition = top - padding;
        else if (top + cellHeight > scrollPosition + view) scrollPosition = top + cellHeight + padding - view;
    }

    /// <summary>Rows that fit in the viewport at once (Page Up and Page Down move by this many).</summary>
    public int rowsPerPage => Math.Max(1, (int)(viewportHeight / pitch));

    public void Submit()
    {
        if (selectedIndex >= 0 && selectedIndex < totalCount) onSubmit?.Invoke(selectedIndex);
    }

    protected internal override void Update()
    {
        float dt = (float)Time.deltaTime;
        if (!dragging && velocity != 0f)
        {
            scrollPosition += velocity * dt;
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity) < 1f || scrollPosition <= 0f || scrollPosition >= maxScroll) velocity = 0f;
        }
        else
        {
            // Keep within bounds when the list shrinks or the viewport grows.
            scrollPosition = _scrollPosition;
        }
        Layout();
    }

    /// <summary>Makes, recycles and places the cells for the current scroll position.</summary>
    public void Layout()
    {
        if (cellTemplate == null || world == null) return;
        float view = viewportHeight;
        int first = Math.Max(0, (int)MathF.Floor((_scrollPosition - padding) / pitch));
        int last = Math.Min(totalCount - 1, (int)MathF.Floor((_scrollPosition + view - padding) / pitch));

        leaving.Clear();
        foreach (var pair in bound)
            if (pair.Key < first || pair.Key > last) leaving.Add(pair.Key);
        foreach (int idx in leaving)
        {
            var cell = bound[idx];
            bound.Remove(idx);
            cell.SetActive(false);
            spare.Push(cell);
        }

        for (int idx = first; idx <= last; idx++)
        {
            if (!bound.TryGetValue(idx, out var cell))
            {
                cell = spare.Count > 0 ? spare.Pop() : world.Instantiate(cellTemplate, transform);
                cell.SetActive(true);
                bound[idx] = cell;
                Place(cell, idx);
                Bind(cell, idx);
            }
            else
            {
                Place(cell, idx);
            }
        }
    }

    private void Place(GameObject cell, int idx)
    {
        var rt = cell.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, cellHeight);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, padding + idx * pitch - _scrollPosition);
    }

    private void Bind(GameObject cell, int idx)
    {
        cellCallbacks.Clear();
        cell.GetComponents(cellCallbacks);
        foreach (var c in cellCallbacks) c.ScrollCellIndex(idx);
    }

    private void ReleaseAll()
    {
        foreach (var pair in bound)
        {
            pair.Value.SetActive(false);
            spare.Push(pair.Value);
        }
        bound.Clear();
    }
}
