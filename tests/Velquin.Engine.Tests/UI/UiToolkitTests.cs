/*
 * Runs the canvas, buttons, modal panels and scroll list in a headless host and checks their
 * rectangles, clicks and scrolling. Scripted touches go in through World.Input and scripted keys
 * through World.UiInput, both set by the constructor. Tests with widgets build them under the
 * shared canvas, spawn it, and then change the input and run a frame for each step, since a widget
 * reacts only while a frame runs. MakeButton and MakeList build the widgets, and Touch and Tap
 * turn a button's place on the screen into a press and a release.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.UI;

/// <summary>The widgets headless: a canvas scaled into the window, buttons pressed by touches, the recycling list.</summary>
public sealed class UiToolkitTests
{
    private sealed class Cell : Component, IScrollCell
    {
        /// <summary>
        /// Starts at -1 because 0 is a valid row, so a cell that was never bound cannot pass for
        /// the first one.
        /// </summary>
        public int bound = -1;
        public int binds;
        public void ScrollCellIndex(int idx) { bound = idx; binds++; }
    }

    private readonly HeadlessHost host = new();
    private readonly ScriptedTouchSource touches = new();
    private readonly ScriptedUiInput keys = new();
    private readonly GameObject canvasObj = new("Canvas");
    private readonly EventSystem events;

    /// <summary>
    /// The canvas is not spawned here, so that a test can first set its reference size and add its
    /// widgets.
    /// </summary>
    public UiToolkitTests()
    {
        host.World.Input.Source = touches;
        host.World.UiInput.Source = keys;
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>().Stretch();
        events = canvasObj.AddComponent<EventSystem>();
    }

    private Button MakeButton(string name, Vector2 anchor, Vector2 size, Action onClick, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? canvasObj.transform);
        go.AddComponent<RectTransform>().Place(anchor, size);
        go.AddComponent<Image>();
        return go.AddComponent(new Button { onClick = onClick });
    }

    /// <summary>
    /// With no spacing or padding, row i starts at i * 100, which lets the tests work out rows from
    /// the scroll position. The template itself stays outside the canvas.
    /// </summary>
    private ScrollList MakeList(int count)
    {
        var go = new GameObject("List", canvasObj.transform);
        go.AddComponent<RectTransform>().Stretch();
        var template = new GameObject("Cell");
        template.AddComponent<RectTransform>();
        template.AddComponent<Cell>();
        return go.AddComponent(new ScrollList { cellTemplate = template, totalCount = count, cellHeight = 100f, spacing = 0f, padding = 0f });
    }

    /// <summary>
    /// Gives the button's centre as a touch point. Screen rectangles count y from the top and
    /// touches count it from the bottom, so it is flipped: a button at y 0 and 50 high gives
    /// Screen.height - 25. The point is taken once and does not follow a button that moves later.
    /// </summary>
    private static Vector2 Touch(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2, Screen.height - (r.y + r.height / 2));
    }

    /// <summary>
    /// The press and the release each get their own frame; with both before one frame, the press
    /// could go unseen.
    /// </summary>
    private void Tap(Vector2 p)
    {
        touches.Press(p);
        host.RunFrame();
        touches.Release();
        host.RunFrame();
    }

    [Fact]
    public void The_canvas_keeps_its_reference_shape_letterboxed_in_a_wider_window()
    {
        // A canvas half as wide as the window stands in its middle at full height.
        canvasObj.GetComponent<Canvas>()!.referenceWidth = Screen.width / 2f;
        canvasObj.GetComponent<Canvas>()!.referenceHeight = Screen.height;
        int clicks = 0;
        var b = MakeButton("B", new Vector2(0f, 0f), new Vector2(100f, 50f), () => clicks++);
        host.World.Spawn(canvasObj);
        var r = b.GetComponent<RectTransform>()!.screenRect;
        // The reference is as high as the window, so the scale is 1. The area is half the window
        // wide, which leaves a quarter on each side, and anchor (0, 0) is its top left corner.
        Assert.Equal(new Rect(Screen.width / 4f, 0f, 100f, 50f), r);
        Tap(Touch(b));
        Tap(new Vector2(50f, Screen.height - 25f)); // in the letterbox, where the button would be unscaled
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_backdrop_covers_the_whole_width_of_a_wider_window_and_its_children_stay_in_the_middle()
    {
        // The canvas's area is half the window's width: a quarter of the window on each side.
        canvasObj.GetComponent<Canvas>()!.referenceWidth = Screen.width / 2f;
        canvasObj.GetComponent<Canvas>()!.referenceHeight = Screen.height;
        var dim = new GameObject("Dim", canvasObj.transform);
        var dimRect = dim.AddComponent<RectTransform>().Stretch();
        // Widens this rectangle alone to the whole window; the layout of its children must not
        // follow.
        dimRect.acrossScreen = true;
        dim.AddComponent<Image>();
        var plain = new GameObject("Plain", canvasObj.transform);
        plain.AddComponent<RectTransform>().Stretch();
        int clicks = 0;
        var b = MakeButton("B", new Vector2(0f, 0f), new Vector2(100f, 50f), () => clicks++, dim.transform);
        var fill = new GameObject("Fill", dim.transform);
        fill.AddComponent<RectTransform>().Stretch();
        host.World.Spawn(canvasObj);

        Assert.Equal(new Rect(0f, 0f, Screen.width, Screen.height), dimRect.screenRect);
        Assert.Equal(new Rect(Screen.width / 4f, 0f, Screen.width / 2f, Screen.height), plain.GetComponent<RectTransform>()!.screenRect);
        // The children are laid out in the canvas's area, not across the screen.
        Assert.Equal(new Rect(Screen.width / 4f, 0f, 100f, 50f), b.GetComponent<RectTransform>()!.screenRect);
        // Fill is stretched inside the wide backdrop and Plain directly inside the canvas, yet
        // both must get the same rectangle.
        Assert.Equal(plain.GetComponent<RectTransform>()!.screenRect, fill.GetComponent<RectTransform>()!.screenRect);
        // Drawn across the screen, not clipped to the canvas's area; its children are.
        var tree = new UiTree();
        tree.Collect(host.World);
        Assert.Equal(new Rect(0f, 0f, Screen.width, Screen.height), tree.Nodes.Single(n => n.gameObject == dim).clip);
        Assert.Equal(new Rect(Screen.width / 4f, 0f, Screen.width / 2f, Screen.height), tree.Nodes.Single(n => n.gameObject == fill).clip);
        Tap(Touch(b));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_presses_the_top_most_button_and_a_release_outside_presses_nothing()
    {
        int under = 0, over = 0;
        MakeButton("Under", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), () => under++);
        // Shares its centre with the larger button, so the tap point lies in both, and the one
        // added later is on top.
        var top = MakeButton("Over", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), () => over++);
        host.World.Spawn(canvasObj);

        Tap(Touch(top));
        Assert.Equal((0, 1), (under, over));

        touches.Press(Touch(top));
        host.RunFrame();
        Assert.True(top.isPressed);
        // The finger is still down when it leaves, and the button must drop its pressed look at
        // once, not only at the release.
        touches.Move(new Vector2(10f, 10f));
        host.RunFrame();
        Assert.False(top.isPressed);
        touches.Release();
        host.RunFrame();
        Assert.Equal((0, 1), (under, over));
    }

    [Fact]
    public void A_held_finger_sees_its_button_move_away_and_a_press_that_met_nothing_stays_so()
    {
        int clicks = 0;
        var b = MakeButton("B", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), () => clicks++);
        host.World.Spawn(canvasObj);
        var at = Touch(b);

        // The button slides from under a finger that holds still on it: the release misses it.
        touches.Press(at);
        host.RunFrame();
        Assert.True(b.isPressed);
        // The button is 100 high, so a shift of 300 leaves the finger 250 outside its nearest
        // edge.
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 300f);
        host.RunFrame();
        Assert.False(b.isPressed);
        touches.Release();
        host.RunFrame();
        Assert.Equal(0, clicks);

        // A finger put down on empty space presses nothing, even once the button comes under it.
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 300f);
        touches.Press(at);
        host.RunFrame();
        b.GetComponent<RectTransform>()!.anchoredPosition = Vector2.Zero;
        // Several frames, because what a press belongs to is settled when the finger goes down and
        // must not be looked up again while it is held.
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.False(b.isPressed);
        touches.Release();
        host.RunFrame();
        Assert.Equal(0, clicks);
        // Shows that the button does answer at this very point, so the zero counts above come from
        // how the press began.
        Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Only_the_widgets_of_a_showing_modal_panel_take_input()
    {
        int behind = 0, inside = 0;
        var back = MakeButton("Behind", new Vector2(0.5f, 0.2f), new Vector2(200f, 100f), () => behind++);
        var modal = new GameObject("Modal", canvasObj.transform);
        modal.AddComponent<RectTransform>().Stretch();
        // The panel has no image of its own and Ok stands elsewhere, so it is ModalPanel, not
        // something drawn on top, that keeps the tap from Behind.
        modal.AddComponent<ModalPanel>();
        var ok = MakeButton("Ok", new Vector2(0.5f, 0.8f), new Vector2(200f, 100f), () => inside++, modal.transform);
        host.World.Spawn(canvasObj);

        Tap(Touch(back));
        // Behind comes first among the canvas's children, yet Tab must skip it, so that Enter
        // presses Ok.
        keys.Press(Key.Tab);
        host.RunFrame();
        keys.Press(Key.Enter);
        host.RunFrame();
        Assert.Equal((0, 1), (behind, inside));

        modal.SetActive(false);
        Tap(Touch(back));
        Assert.Equal((1, 1), (behind, inside));
        _ = ok;
    }

    [Fact]
    public void The_list_keeps_only_the_visible_cells_and_rebinds_them_by_index_as_it_scrolls()
    {
        var list = MakeList(4300);
        host.World.Spawn(canvasObj);
        host.RunFrame();
        // Cells exist for the rows in view and not for all 4300; the eleventh allows for a row
        // that is partly visible.
        Assert.InRange(list.cellCount, 10, 11);
        Assert.Equal(0, list.GetCell(0)!.GetComponent<Cell>()!.bound);

        list.Wheel(-10f); // ten turns towards the end
        host.RunFrame();
        // At 900 with rows 100 high, rows 0 to 8 have left the view and row 9 is at the top, so
        // row 0 has no cell any more.
        Assert.Equal(900f, list.scrollPosition);
        Assert.Null(list.GetCell(0));
        Assert.Equal(9, list.GetCell(9)!.GetComponent<Cell>()!.bound);
        Assert.InRange(list.cellCount, 10, 11);

        keys.Press(Key.End);
        host.RunFrame();
        // The last index is 4300 - 1, and selecting it must also scroll the list to its very end.
        Assert.Equal(4299, list.selectedIndex);
        Assert.Equal(list.maxScroll, list.scrollPosition);
        keys.Press(Key.PageUp);
        host.RunFrame();
        // A page is as many rows as the list itself reports, so this holds for another window
        // height too.
        Assert.Equal(4299 - list.rowsPerPage, list.selectedIndex);

        int submitted = -1;
        list.onSubmit = i => submitted = i;
        keys.Press(Key.Enter);
        host.RunFrame();
        Assert.Equal(list.selectedIndex, submitted);
    }

    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_the_list_never_its_buttons_and_coasts_after()
    {
        var list = MakeList(100);
        int clicks = 0;
        // The template is changed before the spawn, so the cells made from it carry a button, and
        // those buttons share one counter.
        var template = list.cellTemplate!;
        template.AddComponent(new Image());
        template.AddComponent(new Button { onClick = () => clicks++ });
        list.cellTemplate = template;
        // Set by hand so that the test does not depend on the screen's density: the first move of
        // 15 stays below it, and the next one, 40 from the start, passes it.
        events.pixelDragThreshold = 20;
        host.World.Spawn(canvasObj);
        host.RunFrame();

        var p = new Vector2(270f, Screen.height - 150f);
        touches.Press(p);
        host.RunFrame();
        touches.Move(p + new Vector2(0f, 15f)); // inside the threshold: still a press
        host.RunFrame();
        Assert.False(list.isDragging);
        for (int i = 1; i <= 8; i++)
        {
            // Ends 215 above the starting point. The list follows the finger towards its end,
            // hence a scroll position above 150 below.
            touches.Move(p + new Vector2(0f, 15f + 25f * i));
            host.RunFrame();
        }
        Assert.True(list.isDragging);
        touches.Release();
        host.RunFrame();
        float released = list.scrollPosition;
        // No finger is down in these frames, so further movement can only be the list coasting.
        host.RunFrames(30);

        Assert.Equal(0, clicks);
        Assert.True(released > 150f, $"dragged {released}");
        Assert.True(list.scrollPosition > released);

        // A plain tap must still press a cell's button after a drag.
        Tap(p);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Half a centimetre is dpi / 2.54 / 2 pixels, cut to a whole number: 96 gives 18.9 and so 18,
    /// 160 gives 31.5 and so 31, 480 gives 94.5 and so 94. The first case would fail with rounding.
    /// </summary>
    [Theory]
    [InlineData(96f, 18)]
    [InlineData(160f, 31)]
    [InlineData(480f, 94)]
    public void The_drag_threshold_is_half_a_centimetre_of_the_screen(float dpi, int pixels)
    {
        events.SetDragThreshold(dpi);
        Assert.Equal(pixels, events.pixelDragThreshold);
    }
}
