using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Scene;
using Velquin.Engine.Timing;

namespace Velquin.Engine.UI;

/// <summary>
/// Brings the pointer and the keyboard to the widgets. A press goes to the top-most button or
/// list under it; a press that moves further than <see cref="pixelDragThreshold"/> becomes a drag
/// of the list it began on and never presses a button. Hover, the wheel and keyboard focus are
/// handled per frame through the input actions: Tab moves the focus through the buttons in order,
/// the arrows (or the d-pad) move it to the nearest button that way, or move the list's row (Page
/// Up/Down, Home and End too); Confirm (Enter, Space, the pad's A) presses the focused button or
/// submits the row. While a modal panel shows only its own widgets take input; the top one gets
/// Back and gives its primary button the focus when it comes up.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels a press may move before it counts as a drag.</summary>
    public int pixelDragThreshold = 10;

    private readonly UiTree tree = new();
    private readonly List<Button> navigable = new();
    private Button? pressed;
    private ScrollList? dragList;
    private Vector2 pressStart;
    private Vector2 lastPointer;
    private bool dragging;
    private int pressFinger = -1;

    /// <summary>The button with the keyboard focus; null when the keys go to the list.</summary>
    public Button? focused { get; private set; }

    /// <summary>The list the keyboard drives: the top-most one that shows outside any modal panel above it.</summary>
    public ScrollList? activeList { get; private set; }

    /// <summary>The widget tree as of the last walk.</summary>
    public UiTree Tree => tree;

    /// <summary>Screen pixels (top-left origin) of a touch, which counts from the bottom left.</summary>
    public static Vector2 FromTouch(Vector2 touch) => new(touch.X, Screen.height - touch.Y);

    protected internal override void FixedUpdate()
    {
        var input = world!.Input;
        if (input.touchCount == 0) return;
        // Only a new press, or a press held on a button or a list, looks at the widgets: a finger
        // held since a press that met none (the ball steered across the screen) needs no walk.
        if (pressed != null || dragList != null || AnyBegan(input)) tree.Collect(world);
        for (int i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (pressFinger >= 0 && touch.fingerId != pressFinger) continue;
            var p = FromTouch(touch.position);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    BeginPress(touch.fingerId, p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    MovePress(p);
                    break;
                case TouchPhase.Ended:
                    MovePress(p);
                    EndPress(p, true);
                    break;
                case TouchPhase.Canceled:
                    EndPress(p, false);
                    break;
            }
        }
    }

    private static bool AnyBegan(TouchInput input)
    {
        for (int i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    private void BeginPress(int finger, Vector2 p)
    {
        EndPress(p, false);
        pressFinger = finger;
        pressStart = lastPointer = p;
        dragging = false;
        var node = HitTest(p, out var button, out var list);
        if (node == null) return;
        pressed = button;
        dragList = list;
        if (pressed != null) pressed.isPressed = true;
    }

    private void MovePress(Vector2 p)
    {
        if (pressFinger < 0) return;
        var delta = p - lastPointer;
        lastPointer = p;
        if (!dragging && dragList != null && Vector2.Distance(p, pressStart) > pixelDragThreshold)
        {
            dragging = true;
            if (pressed != null) pressed.isPressed = false;
            pressed = null;
            dragList.BeginDrag();
            delta = p - pressStart;
        }
        if (dragging && dragList != null)
        {
            float scale = CanvasScale(dragList);
            dragList.Drag(delta.Y / scale, world!.Time.fixedDeltaTime);
        }
        else if (pressed != null)
        {
            pressed.isPressed = Inside(pressed, p);
        }
    }

    private void EndPress(Vector2 p, bool released)
    {
        if (pressFinger < 0) return;
        if (dragging) dragList?.EndDrag();
        else if (released && pressed != null && Inside(pressed, p))
        {
            pressed.isPressed = false;
            SetFocus(null);
            pressed.Press();
        }
        if (pressed != null) pressed.isPressed = false;
        pressed = null;
        dragList = null;
        dragging = false;
        pressFinger = -1;
    }

    private bool Inside(Button button, Vector2 p)
    {
        for (int i = tree.Nodes.Count - 1; i >= 0; i--)
        {
            var n = tree.Nodes[i];
            if (ReferenceEquals(n.gameObject, button.gameObject)) return n.screenRect.Contains(p) && n.clip.Contains(p);
        }
        return false;
    }

    private static float CanvasScale(Component c)
    {
        var canvas = c.GetComponentInParent<Canvas>();
        return canvas != null ? MathF.Max(canvas.scaleFactor, 1e-3f) : 1f;
    }

    /// <summary>The top-most widget under <paramref name="p"/> that takes the pointer: a button, or a list (for drags).</summary>
    public UiTree.Node? HitTest(Vector2 p, out Button? button, out ScrollList? list)
    {
        button = null;
        list = null;
        var modal = tree.TopModal;
        for (int i = tree.Nodes.Count - 1; i >= 0; i--)
        {
            var n = tree.Nodes[i];
            if (modal != null && !ReferenceEquals(n.modal, modal)) continue;
            if (!n.screenRect.Contains(p) || !n.clip.Contains(p)) continue;
            var b = n.gameObject.GetComponent<Button>();
            var l = n.gameObject.GetComponent<ScrollList>();
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                button = b;
                list = b.GetComponentInParent<ScrollList>();
                return n;
            }
            if (l != null && l.isActiveAndEnabled)
            {
                list = l;
                return n;
            }
            if (modal != null && ReferenceEquals(n.gameObject, modal.gameObject)) return null;
        }
        return null;
    }

    protected internal override void Update()
    {
        tree.Collect(world!);
        var input = world!.UiInput;
        var modal = tree.TopModal;

        Button? hover = null;
        ScrollList? underPointer = null;
        if (input.hasPointer) HitTest(input.pointerPosition, out hover, out underPointer);

        navigable.Clear();
        activeList = null;
        var nodes = tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (modal != null && !ReferenceEquals(n.modal, modal)) continue;
            var b = n.gameObject.GetComponent<Button>();
            if (b != null)
            {
                b.isHovered = ReferenceEquals(b, hover);
                if (b.isActiveAndEnabled && b.interactable && b.GetComponentInParent<ScrollList>() == null) navigable.Add(b);
            }
            var l = n.gameObject.GetComponent<ScrollList>();
            if (l != null && l.isActiveAndEnabled) activeList = l;
        }
        if (focused != null && (!navigable.Contains(focused)))
        {
            focused.isFocused = false;
            focused = null;
        }

        if (input.wheel != 0f) (underPointer ?? activeList)?.Wheel(input.wheel);

        // A panel that comes to the top hands the focus to its primary button.
        if (!ReferenceEquals(modal, shownModal))
        {
            shownModal = modal;
            if (modal != null)
            {
                var first = FirstNavigable(modal.primary);
                if (first != null || activeList == null) SetFocus(first);
            }
        }

        var actions = input.Actions;
        if (modal != null && modal.capturesKeys) return;
        if (actions.Pressed(InputAction.Back))
        {
            // Back belongs to the top-most panel; a panel with no way back swallows it.
            if (modal != null)
            {
                actions.Consume();
                modal.back?.Invoke();
                return;
            }
        }

        bool shift = input.GetKey(Key.Shift);
        if (input.GetKeyDown(Key.Tab)) MoveFocus(shift ? -1 : 1);
        else
        {
            for (var a = InputAction.Up; a <= InputAction.Right; a++)
            {
                if (!actions.Pressed(a)) continue;
                if (modal?.onAction != null && modal.onAction(a)) { actions.Consume(); break; }
                if (Navigate(a)) { actions.Consume(); break; }
            }
        }

        if (activeList != null)
        {
            int step = 0;
            if (input.GetKeyDown(Key.PageDown)) step = activeList.rowsPerPage;
            else if (input.GetKeyDown(Key.PageUp)) step = -activeList.rowsPerPage;
            if (step != 0)
            {
                SetFocus(null);
                activeList.MoveSelection(step);
            }
            else if (input.GetKeyDown(Key.Home)) { SetFocus(null); activeList.Select(0); }
            else if (input.GetKeyDown(Key.End)) { SetFocus(null); activeList.Select(activeList.totalCount - 1); }
        }

        if (actions.Pressed(InputAction.Confirm))
        {
            if (focused != null)
            {
                actions.Consume();
                focused.Press();
            }
            else if (activeList != null && (activeList.spaceSubmits || !OnlySpace(input, actions)))
            {
                actions.Consume();
                activeList.Submit();
            }
        }
    }

    private ModalPanel? shownModal;

    /// <summary>The Confirm of this frame came from Space alone (a list may keep Space for itself).</summary>
    private static bool OnlySpace(UiInput input, InputActions actions) =>
        input.GetKeyDown(Key.Space) && !actions.PadPressed(InputAction.Confirm)
        && !(input.GetKeyDown(Key.Enter) && actions.bindings.IsBound(InputAction.Confirm, Key.Enter));

    private Button? FirstNavigable(Button?[] buttons)
    {
        foreach (var b in buttons)
            if (b != null && navigable.Contains(b)) return b;
        return null;
    }

    /// <summary>
    /// One step of the arrows or the d-pad: the list's row moves when the keys drive a list (Up,
    /// Down), else the focus goes to the nearest button that way. With nothing focused, Up/Down
    /// focus the first or last button and Left/Right go through them in order as Tab does.
    /// </summary>
    private bool Navigate(InputAction a)
    {
        bool vertical = a is InputAction.Up or InputAction.Down;
        int dir = a is InputAction.Down or InputAction.Right ? 1 : -1;
        if (vertical && activeList != null && (focused == null || shownModal == null))
        {
            SetFocus(null);
            activeList.MoveSelection(dir);
            return true;
        }
        if (navigable.Count == 0) return false;
        if (focused == null)
        {
            MoveFocus(dir);
            return true;
        }
        var from = RectOf(focused);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in navigable)
        {
            if (ReferenceEquals(b, focused)) continue;
            var r = RectOf(b);
            float dx = r.center.X - from.center.X, dy = r.center.Y - from.center.Y;
            float along = vertical ? dy * dir : dx * dir;
            float across = vertical ? MathF.Abs(dx) : MathF.Abs(dy);
            // Only what lies that way, past the focused button's middle; the nearest in line first.
            if (along <= 1f) continue;
            if (!vertical && across > MathF.Max(from.height, r.height)) continue;
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return vertical;
        SetFocus(best);
        return true;
    }

    private Rect RectOf(Button b)
    {
        for (int i = tree.Nodes.Count - 1; i >= 0; i--)
            if (ReferenceEquals(tree.Nodes[i].gameObject, b.gameObject)) return tree.Nodes[i].screenRect;
        return default;
    }

    private void MoveFocus(int delta)
    {
        if (navigable.Count == 0) return;
        int at = focused == null ? (delta > 0 ? -1 : navigable.Count) : navigable.IndexOf(focused);
        int next = ((at + delta) % navigable.Count + navigable.Count) % navigable.Count;
        SetFocus(navigable[next]);
    }

    /// <summary>Gives the keyboard focus to <paramref name="button"/> (null: back to the list).</summary>
    public void SetFocus(Button? button)
    {
        if (focused != null) focused.isFocused = false;
        focused = button;
        if (focused != null) focused.isFocused = true;
    }

    /// <summary>
    /// The drag threshold of half a centimetre at the screen's density: dots per inch × 0.5 / 2.54,
    /// truncated.
    /// </summary>
    public void SetDragThreshold(float dpi) => pixelDragThreshold = (int)(dpi * 0.5f / 2.54f);
}
