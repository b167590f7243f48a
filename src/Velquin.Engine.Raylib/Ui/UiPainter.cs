/*
 * Turns the collected widget nodes into 2D drawing in two steps that share the node tree and the
 * clock. Gather fills the tree, notes the time and hashes what it finds into Signature and Moving;
 * Render walks the same nodes in order, switching the clip rectangle as needed, and passes each to
 * DrawNode. DrawNode sends images to DrawImage, which picks a shape by sprite name, and texts to
 * DrawText, which wraps or shrinks them. Draw does both steps, but a caller may gather first and
 * use Signature and Moving to decide whether to render. Gather has to come before Render, or the
 * nodes and time are those of an earlier frame.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Velquin.Engine.Raylib.Drawing;

namespace Velquin.Engine.Raylib.Ui;

/// <summary>
/// Draws the widget trees of a world over the 3D picture: images (plain, rounded, filled, or one
/// of the icons drawn from simple shapes), texts fitted into their rectangles, the keyboard's
/// focus and list row, and lists clipped to their viewport. Runs after the scene each frame.
/// </summary>
public sealed class UiPainter
{
    /// <summary>
    /// Filled by Gather and kept until the next one, so Render draws exactly the nodes that
    /// Signature describes.
    /// </summary>
    private readonly UiTree tree = new();
    private readonly TextPainter text;
    /// <summary>
    /// Scratch corners, written by Star and read straight afterwards by Fan; a shape may use at
    /// most 16.
    /// </summary>
    private readonly Vector2[] points = new Vector2[16];
    /// <summary>
    /// Set in Gather and read by the spinner, so rendering twice after one Gather shows the spinner
    /// at the same angle.
    /// </summary>
    private float time;
    /// <summary>
    /// Made when the first sphere is drawn, so a UI without spheres never compiles the shader.
    /// </summary>
    private SpherePicture? spherePicture;

    public UiPainter(TextPainter text) => this.text = text;

    /// <summary>Widgets drawn in the last frame (images and texts).</summary>
    public int WidgetsDrawn { get; private set; }

    public void Draw(World world)
    {
        Gather(world);
        Render();
    }

    /// <summary>A hash of what the widgets gathered last look like: the same value again means the same picture, unless <see cref="Moving"/>.</summary>
    public ulong Signature { get; private set; }

    /// <summary>A widget gathered last changes by itself from frame to frame (a spinner).</summary>
    public bool Moving { get; private set; }

    /// <summary>Finds the widgets to draw and works out their <see cref="Signature"/>; <see cref="Render"/> then draws them.</summary>
    public void Gather(World world)
    {
        time = (float)world.Time.timeAsDouble;
        tree.Collect(world);
        var hash = FrameHash.Start();
        bool moving = false;
        var nodes = tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            // Signature only notices what is hashed in this loop: a newly drawn property that is
            // left out would change the picture but not the hash.
            var n = nodes[i];
            var go = n.gameObject;
            hash.AddRef(go);
            hash.Add(n.screenRect);
            hash.Add(n.clip);
            hash.Add(go.transform.localScale);
            hash.Add(go.transform.localRotation);
            // Font sizes, corner radii and outlines depend on this scale, which the screen
            // rectangle alone does not reveal. Without a canvas it counts as 1, as in DrawNode.
            var canvas = n.rect.GetComponentInParent<Canvas>();
            hash.Add(canvas?.scaleFactor ?? 1f);
            var button = go.GetComponent<Button>();
            if (button != null)
            {
                hash.Add(button.currentTint);
                hash.Add(button.isFocused);
            }
            var list = go.transform.parent?.gameObject.GetComponent<ScrollList>();
            // Hashes whether this very node is the selected row, the same test that gives it an
            // outline in DrawNode. The index is checked first so that GetCell is not asked for a
            // negative row.
            if (list != null) hash.Add(list.selectedIndex >= 0 && ReferenceEquals(list.GetCell(list.selectedIndex), go));
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case Image image:
                        hash.Add(image.enabled);
                        hash.Add(image.color);
                        hash.Add(image.sprite ?? "");
                        hash.Add(image.fillAmount);
                        hash.Add((int)image.fillMethod);
                        hash.Add(image.cornerRadius);
                        hash.AddRef(image.material);
                        if (image.material != null) hash.Add(image.material.color);
                        hash.Add(image.spin);
                        // The spinner's angle comes from the clock, which is not hashed, so it has
                        // to be reported separately. A turning disc needs no such flag: its
                        // rotation is already in the hash.
                        moving |= image.enabled && image.sprite == "spinner";
                        break;
                    case Text label:
                        hash.Add(label.enabled);
                        hash.Add(label.worldSpace);
                        hash.Add(label.chars);
                        hash.Add(label.color);
                        hash.Add(label.fontSize);
                        hash.Add((int)label.alignment);
                        break;
                }
            }
        }
        Moving = moving;
        Signature = hash.Value;
    }

    /// <summary>Draws what <see cref="Gather"/> found, over the scene.</summary>
    public void Render()
    {
        // Reset before the early return, so an empty tree reports 0 rather than the previous
        // count.
        WidgetsDrawn = 0;
        if (tree.Nodes.Count == 0) return;
        // Culling is state of the graphics device, while raylib queues shapes and draws them
        // later. What the scene queued must go out before the switch, and the UI's own shapes
        // before culling is turned back on at the end.
        Rlgl.DrawRenderBatchActive();
        // The icons' triangles wind both ways, for example Star clockwise and Play
        // counter-clockwise; with culling on, one kind would vanish.
        Rlgl.DisableBackfaceCulling();
        Rect? scissor = null;
        var nodes = tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var clip = n.clip;
            // Neighbouring nodes with the same clip share one scissor setting, since each change
            // makes raylib draw its batch. The first node always sets one because scissor starts
            // as null.
            if (scissor != clip)
            {
                if (scissor != null) Rl.EndScissorMode();
                Rl.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
                scissor = clip;
            }
            DrawNode(n);
        }
        // Ends the last clip, which would otherwise cut off whatever is drawn next.
        if (scissor != null) Rl.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Components are drawn in their order on the object, so later ones cover earlier ones, and the
    /// outlines come last on top. The button's tint multiplies images but not texts.
    /// </summary>
    private void DrawNode(in UiTree.Node n)
    {
        var go = n.gameObject;
        var canvas = n.rect.GetComponentInParent<Canvas>();
        float scale = canvas?.scaleFactor ?? 1f;
        // Only the X scale is used, for both directions, so a widget grows evenly about its
        // centre.
        var rect = Scaled(n.screenRect, go.transform.localScale.X);
        var button = go.GetComponent<Button>();
        var tint = button?.currentTint ?? Color.White;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { enabled: true } image:
                    DrawImage(image, rect, image.color * tint, scale, Angle(go.transform.localRotation));
                    WidgetsDrawn++;
                    break;
                // World-space texts are skipped here although Gather hashes them.
                case Text { enabled: true, worldSpace: false } label when label.chars.Length > 0:
                    DrawText(label, rect, scale * go.transform.localScale.X);
                    WidgetsDrawn++;
                    break;
            }
        }
        if (button is { isFocused: true }) Outline(rect, 3f * scale, new RColor(255, 214, 92, 255), 12f * scale);
        var list = go.transform.parent?.gameObject.GetComponent<ScrollList>();
        if (list != null && list.selectedIndex >= 0 && ReferenceEquals(list.GetCell(list.selectedIndex), go))
            Outline(rect, 3f * scale, new RColor(255, 214, 92, 255), 16f * scale);
    }

    /// <summary>
    /// Keeps the centre fixed: a 100 by 40 rectangle at (10, 10) scaled by 1.2 becomes 120 by 48 at
    /// (0, 6). A scale that is infinite or not a number leaves the rectangle alone.
    /// </summary>
    private static Rect Scaled(Rect r, float k)
    {
        if (k == 1f || !float.IsFinite(k)) return r;
        var c = r.center;
        return new Rect(c.X - r.width * k / 2f, c.Y - r.height * k / 2f, r.width * k, r.height * k);
    }

    /// <summary>Turn about the screen's axis, in degrees, of a rotation about z.</summary>
    private static float Angle(Quaternion q) => q == Quaternion.Identity ? 0f : 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    /// <summary>
    /// Tries three layouts in turn: one line at full size if it fits, several lines if the
    /// rectangle is tall enough, and otherwise one line shrunk to the width. Text under one pixel
    /// is not drawn.
    /// </summary>
    private void DrawText(Text label, Rect rect, float scale)
    {
        float size = label.fontSize * scale;
        if (size < 1f) return;
        var chars = label.chars;
        var extent = text.Measure(chars, size);
        var color = SceneRenderer.ToRl(label.color);
        // The shadow fades with the text: at a text alpha of 0.5 its own alpha is 35.
        var shadow = new RColor(0, 0, 0, (int)(70 * label.color.a));
        // At size 20 wrapping needs a height of at least 48, room for two lines. DrawWrapped draws
        // nothing when it returns false, so falling through to the shrinking below cannot draw the
        // text twice.
        if (extent.X > rect.width && rect.width > 0 && rect.height >= 2f * LineHeight * size && DrawWrapped(label, rect, size, color, shadow))
            return;
        if (extent.X > rect.width && rect.width > 0)
        {
            // Long titles shrink to fit their row rather than run over the icons beside them.
            size *= rect.width / extent.X;
            // Measured again because left and right alignment need the width at the new size.
            extent = text.Measure(chars, size);
        }
        // DrawCentred wants the middle of the text, so an aligned edge is moved by half the width:
        // left edge 10 and width 80 give 50.
        float cx = label.alignment switch
        {
            TextAnchor.Left => rect.x + extent.X / 2f,
            TextAnchor.Right => rect.xMax - extent.X / 2f,
            _ => rect.center.X,
        };
        text.DrawCentred(chars, new Vector2(cx, rect.center.Y), size, color, shadow);
    }

    /// <summary>
    /// The distance between lines as a multiple of the font size.
    /// </summary>
    private const float LineHeight = 1.2f;
    private const int MaxLines = 8;
    /// <summary>
    /// BreakLines leaves each line's start and length here; only the entries below its returned
    /// count are valid, and only until its next call.
    /// </summary>
    private readonly int[] lineStart = new int[MaxLines];
    private readonly int[] lineLength = new int[MaxLines];

    /// <summary>
    /// A text too wide for a rectangle with room for more lines is broken at its spaces into lines,
    /// made a little smaller until they fit; false when even that fails (one word too long).
    /// </summary>
    private bool DrawWrapped(Text label, Rect rect, float size, RColor color, RColor shadow)
    {
        var chars = label.chars;
        // Each failed attempt shrinks the size by 12 percent, so the sixth and last runs at about
        // 53 percent of the first. The first size that fits is used.
        for (int attempt = 0; attempt < 6; attempt++, size *= 0.88f)
        {
            int lines = BreakLines(chars, rect.width, size);
            // Rejects a failed break (-1), a text of spaces alone (0) and a block that is too
            // tall; continue still runs the size reduction.
            if (lines <= 0 || lines * LineHeight * size > rect.height) continue;
            // Centres the block vertically: three lines at size 20 are 72 high, and the first
            // line's middle lies 12 below the top.
            float top = rect.center.Y - lines * LineHeight * size / 2f;
            for (int i = 0; i < lines; i++)
            {
                var line = chars.Slice(lineStart[i], lineLength[i]);
                float w = text.Measure(line, size).X;
                float cx = label.alignment switch
                {
                    TextAnchor.Left => rect.x + w / 2f,
                    TextAnchor.Right => rect.xMax - w / 2f,
                    _ => rect.center.X,
                };
                text.DrawCentred(line, new Vector2(cx, top + (i + 0.5f) * LineHeight * size), size, color, shadow);
            }
            return true;
        }
        return false;
    }

    /// <summary>Greedy breaking at spaces; the number of lines, or -1 when a word alone is too wide or the lines are too many.</summary>
    private int BreakLines(ReadOnlySpan<char> chars, float width, float size)
    {
        // If "one two three" has room only for "one two", the first line is start 0, length 7; the
        // next pass skips the space and starts at 8. A line starts on a non-space and holds at
        // least one word, so every pass moves forward.
        int lines = 0, start = 0;
        while (start < chars.Length)
        {
            while (start < chars.Length && chars[start] == ' ') start++;
            if (start >= chars.Length) break;
            // Tested after the spaces are skipped, so trailing spaces behind a full eighth line do
            // not count as a ninth.
            if (lines == MaxLines) return -1;
            int end = start, fits = -1;
            // end may equal the length after a trailing space; the slice is then empty, no further
            // space is found and the loop ends.
            while (end <= chars.Length)
            {
                int next = chars[end..].IndexOf(' ');
                int wordEnd = next < 0 ? chars.Length : end + next;
                // Measures the whole line so far rather than adding up words, so the spaces
                // between them count too.
                if (text.Measure(chars[start..wordEnd], size).X > width) break;
                fits = wordEnd;
                if (next < 0) break;
                end = wordEnd + 1;
            }
            // Not even the first word fits at this size; the caller may try a smaller one.
            if (fits < 0) return -1;
            lineStart[lines] = start;
            lineLength[lines] = fits - start;
            lines++;
            start = fits;
        }
        return lines;
    }

    /// <summary>
    /// The colour already includes the button's tint. Nothing is drawn for a nearly transparent
    /// colour or an empty rectangle. Most icons use half the shorter side as radius, so they keep
    /// their proportions in an oblong rectangle.
    /// </summary>
    private void DrawImage(Image image, Rect r, Color color, float scale, float angle)
    {
        if (color.a <= 0.004f || r.width <= 0 || r.height <= 0) return;
        var c = SceneRenderer.ToRl(color);
        var centre = r.center;
        float radius = MathF.Min(r.width, r.height) / 2f;
        switch (image.sprite)
        {
            case null or "" or "rect":
                DrawBox(image, r, c, scale);
                break;
            case "circle":
                Rl.DrawCircleV(centre, radius, c);
                break;
            case "ring":
                // The ring fills clockwise from the top: a fill of 0.25 runs from -90 to 0
                // degrees, ending at the right.
                float sweep = 360f * image.fillAmount;
                if (sweep > 0f) Rl.DrawRing(centre, radius * 0.78f, radius, -90f, -90f + sweep, 64, c);
                break;
            case "star":
                Star(centre, radius, c);
                break;
            case "crown":
                Crown(r, c);
                break;
            case "diamond":
                Diamond(centre, radius, c);
                break;
            case "lock":
                Lock(r, c);
                break;
            case "play":
                Play(centre, radius, c);
                break;
            case "pause":
                // The bars' outer edges lie 0.45 radius from the centre, which leaves a gap of
                // 0.26 radius between them.
                float bw = radius * 0.32f, bh = radius * 1.1f;
                Rl.DrawRectangleRounded(new Rectangle(centre.X - radius * 0.45f, centre.Y - bh / 2f, bw, bh), 0.3f, 4, c);
                Rl.DrawRectangleRounded(new Rectangle(centre.X + radius * 0.45f - bw, centre.Y - bh / 2f, bw, bh), 0.3f, 4, c);
                break;
            case "disc":
                Disc(centre, radius, c, angle);
                break;
            case "spinner":
                // One turn per second of world time: at 1.25 seconds the arc starts at 90 degrees.
                // It spans 270, and the open quarter makes the turning visible.
                float start = time * 360f % 360f;
                Rl.DrawRing(centre, radius * 0.7f, radius, start, start + 270f, 32, c);
                break;
            case "back":
                Arrow(centre, radius, c);
                break;
            case "folder":
                Folder(r, c);
                break;
            case "note":
                Note(r, c);
                break;
            case Image.Sphere:
                (spherePicture ??= new SpherePicture()).Draw(r, image.material, color.a, image.spin);
                break;
            // An unknown sprite name still shows up, as a box.
            default:
                DrawBox(image, r, c, scale);
                break;
        }
    }

    /// <summary>
    /// A horizontal fill keeps the left edge and cuts the width: 200 at 0.25 leaves 50. A remainder
    /// of half a pixel or less is not drawn.
    /// </summary>
    private static void DrawBox(Image image, Rect r, RColor c, float scale)
    {
        float w = image.fillMethod == FillMethod.Horizontal ? r.width * image.fillAmount : r.width;
        if (w <= 0.5f) return;
        var rect = new Rectangle(r.x, r.y, w, r.height);
        float radius = image.cornerRadius * scale;
        if (radius <= 0.5f)
        {
            Rl.DrawRectangleRec(rect, c);
            return;
        }
        // raylib takes the rounding as a share of half the shorter side: radius 10 on 100 by 40
        // gives 0.5. The filled width is used, so a nearly empty bar is clamped to 1 and gets
        // fully round ends.
        float roundness = Math.Clamp(2f * radius / MathF.Min(w, r.height), 0f, 1f);
        Rl.DrawRectangleRounded(rect, roundness, 8, c);
    }

    private static void Outline(Rect r, float thickness, RColor c, float radius)
    {
        // Grown by the thickness on each side so the frame stays clear of the content: 100 by 40
        // with 3 becomes 106 by 46.
        var rect = new Rectangle(r.x - thickness, r.y - thickness, r.width + 2 * thickness, r.height + 2 * thickness);
        // The inner Max keeps the division valid for a rectangle without size.
        float roundness = Math.Clamp(2f * radius / MathF.Max(MathF.Min(rect.Width, rect.Height), 1f), 0f, 1f);
        Rl.DrawRectangleRoundedLinesEx(rect, roundness, 8, thickness, c);
    }

    private void Fan(Vector2 centre, int count, RColor c)
    {
        // The modulo closes the shape: with ten points the last triangle joins points 9 and 0.
        for (int i = 0; i < count; i++) Rl.DrawTriangle(centre, points[i], points[(i + 1) % count], c);
    }

    private void Star(Vector2 centre, float radius, RColor c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, with even points on the outer radius and odd
            // ones at 0.45 of it, which gives five tips.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float k = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * k;
        }
        Fan(centre + new Vector2(0, radius * 0.08f), 10, c);
    }

    private void Diamond(Vector2 centre, float radius, RColor c)
    {
        var top = centre + new Vector2(0, -radius * 0.8f);
        var left = centre + new Vector2(-radius * 0.9f, -radius * 0.2f);
        var right = centre + new Vector2(radius * 0.9f, -radius * 0.2f);
        var bottom = centre + new Vector2(0, radius * 0.9f);
        var tl = centre + new Vector2(-radius * 0.45f, -radius * 0.8f);
        var tr = centre + new Vector2(radius * 0.45f, -radius * 0.8f);
        // The lighter upper facet is a four-sided shape split into two triangles; the point below
        // keeps the plain colour.
        var light = Lighter(c, 0.35f);
        Rl.DrawTriangle(tl, left, right, light);
        Rl.DrawTriangle(tl, right, tr, light);
        Rl.DrawTriangle(left, bottom, right, c);
        _ = top;
    }

    /// <summary>
    /// Moves each channel the share k of the way to 255, so 100 with 0.35 becomes 154. Alpha is
    /// kept.
    /// </summary>
    private static RColor Lighter(RColor c, float k) =>
        new((byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);

    /// <summary>
    /// Takes the share k off each channel: 200 with 0.25 becomes 150. Alpha is kept.
    /// </summary>
    private static RColor Darker(RColor c, float k) =>
        new((byte)(c.R * (1 - k)), (byte)(c.G * (1 - k)), (byte)(c.B * (1 - k)), c.A);

    private void Crown(Rect r, RColor c)
    {
        float s = MathF.Min(r.width, r.height);
        var o = new Vector2(r.center.X - s / 2f, r.center.Y - s / 2f);
        // Maps 0..1 coordinates onto the centred square, so the icon scales with its rectangle.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        Rl.DrawRectangleRec(new Rectangle(P(0.12f, 0.68f).X, P(0.12f, 0.68f).Y, s * 0.76f, s * 0.14f), c);
        Rl.DrawTriangle(P(0.12f, 0.70f), P(0.32f, 0.70f), P(0.08f, 0.28f), c);
        Rl.DrawTriangle(P(0.30f, 0.70f), P(0.70f, 0.70f), P(0.50f, 0.18f), c);
        Rl.DrawTriangle(P(0.68f, 0.70f), P(0.88f, 0.70f), P(0.92f, 0.28f), c);
        // Fills the notches between the three spikes up to 0.46.
        Rl.DrawTriangle(P(0.12f, 0.70f), P(0.88f, 0.70f), P(0.50f, 0.46f), c);
        Rl.DrawCircleV(P(0.08f, 0.26f), s * 0.06f, c);
        Rl.DrawCircleV(P(0.50f, 0.16f), s * 0.06f, c);
        Rl.DrawCircleV(P(0.92f, 0.26f), s * 0.06f, c);
    }

    private static void Lock(Rect r, RColor c)
    {
        float s = MathF.Min(r.width, r.height);
        var centre = r.center;
        // Angles run clockwise on screen, so 180 to 360 is the upper half: the shackle's arch. The
        // two small rectangles below continue its ends down into the body.
        Rl.DrawRing(new Vector2(centre.X, centre.Y - s * 0.05f), s * 0.17f, s * 0.26f, 180f, 360f, 24, c);
        Rl.DrawRectangle((int)(centre.X - s * 0.26f), (int)(centre.Y - s * 0.06f), (int)(s * 0.09f), (int)(s * 0.08f), c);
        Rl.DrawRectangle((int)(centre.X + s * 0.17f), (int)(centre.Y - s * 0.06f), (int)(s * 0.09f), (int)(s * 0.08f), c);
        Rl.DrawRectangleRounded(new Rectangle(centre.X - s * 0.34f, centre.Y, s * 0.68f, s * 0.44f), 0.3f, 6, c);
        Rl.DrawCircleV(new Vector2(centre.X, centre.Y + s * 0.2f), s * 0.06f, Darker(c, 0.6f));
    }

    private static void Play(Vector2 centre, float radius, RColor c)
    {
        var a = centre + new Vector2(-radius * 0.35f, -radius * 0.55f);
        var b = centre + new Vector2(-radius * 0.35f, radius * 0.55f);
        var d = centre + new Vector2(radius * 0.6f, 0);
        Rl.DrawTriangle(a, b, d, c);
    }

    private static void Arrow(Vector2 centre, float radius, RColor c)
    {
        Rl.DrawTriangle(centre + new Vector2(-radius * 0.7f, 0), centre + new Vector2(0, radius * 0.55f), centre + new Vector2(0, -radius * 0.55f), c);
        // The shaft starts slightly inside the head, so no seam shows between them.
        Rl.DrawRectangleRec(new Rectangle(centre.X - radius * 0.05f, centre.Y - radius * 0.2f, radius * 0.7f, radius * 0.4f), c);
    }

    private static void Folder(Rect r, RColor c)
    {
        float s = MathF.Min(r.width, r.height);
        var o = new Vector2(r.center.X - s / 2f, r.center.Y - s / 2f);
        // The tab at the back, then the folder's body over it.
        Rl.DrawRectangleRounded(new Rectangle(o.X + s * 0.06f, o.Y + s * 0.16f, s * 0.4f, s * 0.2f), 0.4f, 4, Darker(c, 0.25f));
        // Covers the tab's lower half, from 0.26 down, leaving only its top visible.
        Rl.DrawRectangleRounded(new Rectangle(o.X + s * 0.06f, o.Y + s * 0.26f, s * 0.88f, s * 0.6f), 0.18f, 6, c);
    }

    private static void Note(Rect r, RColor c)
    {
        float s = MathF.Min(r.width, r.height);
        var o = new Vector2(r.center.X - s / 2f, r.center.Y - s / 2f);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // Two heads joined by their stems and a beam.
        Rl.DrawCircleV(P(0.28f, 0.78f), s * 0.14f, c);
        Rl.DrawCircleV(P(0.76f, 0.68f), s * 0.14f, c);
        // Both stems end at the height of their head's centre: 0.2 + 0.58 = 0.78 here and 0.1 +
        // 0.58 = 0.68 for the other. The beam spans from this stem's left edge to the other's
        // right edge at 0.91.
        Rl.DrawRectangleRec(new Rectangle(P(0.36f, 0.2f).X, P(0.36f, 0.2f).Y, s * 0.07f, s * 0.58f), c);
        Rl.DrawRectangleRec(new Rectangle(P(0.84f, 0.1f).X, P(0.84f, 0.1f).Y, s * 0.07f, s * 0.58f), c);
        Rl.DrawTriangle(P(0.36f, 0.2f), P(0.91f, 0.1f), P(0.36f, 0.34f), c);
        Rl.DrawTriangle(P(0.36f, 0.34f), P(0.91f, 0.1f), P(0.91f, 0.24f), c);
    }

    /// <summary>
    /// Painted from the back forwards: dark disc, grooves, wedge, label and centre hole. The wedge
    /// is centred on the negated angle because ring angles run clockwise on screen; an angle of 90
    /// puts it at the top, from -110 to -70.
    /// </summary>
    private static void Disc(Vector2 centre, float radius, RColor c, float angle)
    {
        Rl.DrawCircleV(centre, radius, Darker(c, 0.75f));
        Rl.DrawRing(centre, radius * 0.62f, radius * 0.66f, 0, 360, 36, Darker(c, 0.45f));
        Rl.DrawRing(centre, radius * 0.8f, radius * 0.83f, 0, 360, 36, Darker(c, 0.45f));
        // A bright wedge shows the disc turning.
        Rl.DrawRing(centre, radius * 0.36f, radius * 0.96f, -angle - 20f, -angle + 20f, 12, new RColor(c.R, c.G, c.B, (byte)(c.A * 0.55f)));
        Rl.DrawCircleV(centre, radius * 0.34f, c);
        Rl.DrawCircleV(centre, radius * 0.08f, Darker(c, 0.8f));
    }
}
