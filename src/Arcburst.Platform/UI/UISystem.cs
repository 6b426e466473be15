/*
 * Turns trees of scene objects into one flat list of drawables that drawing and hit tests share.
 * Layout sorts the canvases and walks the active root ones, and Visit appends a drawable for each
 * enabled graphic on an object with a rect, so list order is paint order: BuildDrawList reads it
 * forwards, the raycasts backwards. Register, Unregister and Touch only bump a version;
 * EnsureLayout compares that and the window size with the last pass and lays out again if either
 * differs. Group alpha, blocking and matrices are as of the last pass, while a graphic's colour
 * and raycastTarget are read when needed.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// The UI of one engine: its canvases, the layout pass (run in the late phase of every frame), hit tests
/// for the pointer events, and the draw list the backend's UI pass draws.
/// </summary>
public sealed class UISystem
{

    /// <summary>
    /// A graphic with what it inherits already worked out: alpha and blocks hold the combined
    /// result of the canvas groups above it, so drawing and hit tests need not climb the hierarchy
    /// again.
    /// </summary>
    private struct Drawable
    {
        public Graphic graphic;
        public UIRect rect;
        public float alpha;
        public float canvasScale;
        public bool blocks;
    }

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Drawable> drawables = new();
    private FontLibrary? fonts;
    private UITextures? textures;
    /// <summary>
    /// Goes up by one per pass and is written into each rect the pass reaches, so a rect with an
    /// older stamp was not placed by the latest layout.
    /// </summary>
    private int stamp;
    /// <summary>
    /// The two versions start unequal, so the first EnsureLayout lays out even when nothing has
    /// registered and the window is 0 by 0.
    /// </summary>
    private int structureVersion = 1, laidVersion;
    private int laidWidth, laidHeight;

    public TextLayout Layouter { get; } = new();

    /// <summary>The engine's UI, made on first use; null without an engine.</summary>
    public static UISystem? For(Engine? engine) => engine?.GetService(static e => new UISystem(e));

    /// <summary>The UI of an engine that already has one, else null (nothing is made).</summary>
    public static UISystem? Existing(Engine? engine) => engine?.ExistingService<UISystem>();

    /// <summary>Something that changes what is laid out appeared or went away.</summary>
    internal static void Touch(Engine? engine)
    {
        // Looks the UI up without making one, so a scene change in an engine without UI costs
        // nothing; a UI made later starts out of date anyway and reads the scene as it is then.
        if (Existing(engine) is { } ui) ui.structureVersion++;
    }

    private UISystem(Engine engine)
    {
        this.engine = engine;
        // Calls Layout, not EnsureLayout, so a change that bumps no version is still picked up in
        // the late phase.
        engine.AddPhaseHook(FramePhase.Late, _ => Layout());
    }

    public Engine Engine => engine;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Where content lives: the engine's content folder, else the one next to the program.</summary>
    public string? ContentRoot
    {
        get
        {
            if (engine.Content is ContentLibrary library) return library.Root;
            var beside = Path.Combine(AppContext.BaseDirectory, "content");
            return Directory.Exists(beside) ? beside : null;
        }
    }

    /// <summary>
    /// The folder is settled on first use and kept: a later change of the engine's content does not
    /// move it. Without a content root the library gets a null folder.
    /// </summary>
    public FontLibrary Fonts => fonts ??= new FontLibrary(ContentRoot is { } root ? Path.Combine(root, "fonts") : null);
    public UITextures Textures => textures ??= new UITextures(ContentRoot is { } root ? Path.Combine(root, "textures") : null);

    internal void Register(Canvas canvas)
    {
        // Registering a canvas twice keeps one entry, or its elements would be listed and drawn
        // twice; the version is bumped either way.
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        structureVersion++;
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        structureVersion++;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays every canvas out now, if anything changed since the last pass (window size, elements).</summary>
    public void EnsureLayout()
    {
        if (laidVersion != structureVersion || laidWidth != engine.ScreenWidth || laidHeight != engine.ScreenHeight) Layout();
    }

    /// <summary>Lays every canvas out: rect placements, group opacity and the drawing order.</summary>
    public void Layout()
    {
        stamp++;
        // Recorded before the walk, so a bump made during it leaves the versions unequal and the
        // next EnsureLayout lays out again.
        laidVersion = structureVersion;
        laidWidth = engine.ScreenWidth;
        laidHeight = engine.ScreenHeight;
        drawables.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Only root canvases start a walk. Visit does not stop at a nested Canvas, so graphics
            // below one are listed in hierarchy order with the tree they hang in, and its own
            // sortingOrder plays no part.
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.Resolve(out var toScreen, out var size);
            float scale = canvas.ScaleFactor;
            Visit(canvas.SceneObject, toScreen, size, canvas.pivot, scale, 1f, true, true);
        }
    }

    /// <summary>
    /// Goes depth first, an object before its children and siblings in order, so children paint
    /// over their parent and later siblings over earlier ones. An inactive object cuts off its
    /// whole subtree. An object without a rect hands its parent's placement on to its children, and
    /// its own graphics are not listed.
    /// </summary>
    private void Visit(SceneObject o, in Matrix4x4 parentToScreen, Vector2 parentSize, Vector2 parentPivot, float scale, float alpha, bool blocks, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        UIRect? rect = null;
        CanvasGroup? group = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The first live rect and the first enabled group on the object count; further ones
            // are ignored.
            if (rect == null && c is UIRect r && !r.destroyed) rect = r;
            else if (group == null && c is CanvasGroup g && g.IsActiveAndEnabled) group = g;
        }

        Matrix4x4 toScreen = parentToScreen;
        Vector2 size = parentSize;
        Vector2 pivot = parentPivot;
        if (rect != null)
        {
            // the root canvas was placed by the caller
            if (!isRoot) rect.Place(parentToScreen, parentSize, parentPivot, out toScreen, out size);
            pivot = rect.pivot;
            rect.layoutToScreen = toScreen;
            rect.layoutSize = size;
            rect.layoutStamp = stamp;
        }
        if (group != null)
        {
            float a = Math.Clamp(group.alpha, 0, 1);
            // A group at 0.5 inside another at 0.5 gives 0.25, but 0.5 if the inner one ignores
            // its parents. Blocking works alike: once a group turns it off it stays off further
            // down, until a group that ignores its parents sets it afresh.
            if (group.ignoreParentGroups) { alpha = a; blocks = group.blocksRaycasts; }
            else { alpha *= a; blocks &= group.blocksRaycasts; }
        }
        if (rect != null)
        {
            // A second loop, run after the group has been applied, so a graphic gets its own
            // object's group whichever component comes first.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                    drawables.Add(new Drawable { graphic = g, rect = rect, alpha = alpha, canvasScale = scale, blocks = blocks });
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], toScreen, size, pivot, scale, alpha, blocks, false);
    }

    private void SortCanvases()
    {
        // insertion sort: few canvases, stable, no allocation
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            // Only strictly greater canvases move up, which is what keeps equal ones in order.
            // Orders 2, 0, 1 become 0, 2, 1 and then 0, 1, 2.
            while (j >= 0 && Compare(canvases[j], c) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Lower sorting orders come first and so paint underneath. Ties go by the sibling index of the
    /// root objects; canvases under the same root still tie and keep their present order.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return HierarchyIndex(a).CompareTo(HierarchyIndex(b));
    }

    /// <summary>
    /// A dead canvas sorts last among its equals without its scene object being touched; Layout
    /// then skips it.
    /// </summary>
    private static int HierarchyIndex(Canvas c) => c.IsAlive ? c.SceneObject.Root.SiblingIndex : int.MaxValue;

    // ------------------------------------------------------------------ hit tests

    /// <summary>The topmost element under a screen point (pixels, origin bottom-left) that takes presses, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureLayout();
        // The last drawable is painted on top, so the first hit from the end is the one the user
        // sees.
        for (int i = drawables.Count - 1; i >= 0; i--)
        {
            var d = drawables[i];
            if (Hits(d, screen)) return d.graphic;
        }
        return null;
    }

    /// <summary>Every element under a screen point that takes presses, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        EnsureLayout();
        // Hits are appended; the caller clears the list if it wants only this point's results.
        for (int i = drawables.Count - 1; i >= 0; i--)
            if (Hits(drawables[i], screen)) results.Add(drawables[i].graphic);
    }

    private static bool Hits(in Drawable d, Vector2 screen)
    {
        // The graphic's own flags are read now, so one disabled since the last layout takes no
        // press, while blocks dates from that layout.
        if (!d.blocks || !d.graphic.raycastTarget || !d.graphic.IsActiveAndEnabled) return false;
        var rect = d.rect;
        var size = rect.layoutSize;
        if (size.X <= 0 || size.Y <= 0) return false;
        // The point is taken into the rect's own space, so a turned or scaled element is tested by
        // its true shape; if it cannot be mapped, it is a miss.
        if (!UIRect.ScreenToLocal(rect.layoutToScreen, screen, out var local)) return false;
        // Local space has its origin at the pivot: a 200 by 100 rect with pivot (0.5, 0.5) spans
        // -100 to 100 and -50 to 50. Edges count as inside.
        float x0 = -rect.pivot.X * size.X, y0 = -rect.pivot.Y * size.Y;
        return local.X >= x0 && local.X <= x0 + size.X && local.Y >= y0 && local.Y <= y0 + size.Y;
    }

    /// <summary>False when an enabled canvas group above the object (or on it) is not interactable.</summary>
    public static bool IsInteractable(SceneObject o)
    {
        // Climbs from the object itself, so the nearest group speaks first. A group's own
        // interactable is checked before ignoreParentGroups ends the climb: an interactable group
        // that ignores its parents yields true even below a disabled one.
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>The opacity groups give an element as last laid out; 1 for one not drawn.</summary>
    public float LaidOutAlpha(Graphic g)
    {
        // Runs no layout, so a graphic added since the last pass reads as 1 until the next one.
        for (int i = 0; i < drawables.Count; i++)
            if (drawables[i].graphic == g) return drawables[i].alpha;
        return 1f;
    }

    /// <summary>Elements in drawing order, as last laid out.</summary>
    public int DrawnCount => drawables.Count;

    // ------------------------------------------------------------------ draw list

    /// <summary>Fills <paramref name="list"/> with this frame's UI, laying out first if anything changed.</summary>
    public void BuildDrawList(UIDrawList list)
    {
        EnsureLayout();
        list.Clear();
        int width = engine.ScreenWidth, height = engine.ScreenHeight;
        list.ScreenWidth = width;
        list.ScreenHeight = height;
        var tex = Textures;
        // Names is the texture store's own list, not a snapshot, and IndexOf appends to it when
        // the loop below meets a new texture.
        list.Textures = tex.Names;
        list.Faces = Fonts.Faces;
        list.Fallback = Fonts.Fallback;
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            var c = d.graphic.color;
            float a = c.a * d.alpha;
            // Tests the graphic's own alpha times its groups': 0.02 * 0.04 = 0.0008 is skipped. A
            // text this faint is dropped whole, outline and shadow included.
            if (a <= 0.001f) continue;
            var flip = ToTopLeft(d.rect.layoutToScreen, height);
            // Other kinds of graphic draw nothing, yet they stay in the drawables and can still
            // take presses.
            switch (d.graphic)
            {
                case Image image: AddImage(list, image, d.rect, flip, c.WithAlpha(a), tex); break;
                case Text text: AddText(list, text, d, flip, a); break;
            }
        }
    }

    /// <summary>
    /// Drops depth and turns y over, since layout counts up from the bottom and the draw list down
    /// from the top. In a window 1080 high an origin at y 100 lands at 980, and a point 10 above it
    /// at 970.
    /// </summary>
    private static Matrix3x2 ToTopLeft(in Matrix4x4 m, int height) =>
        new(m.M11, -m.M12, m.M21, -m.M22, m.M41, height - m.M42);

    private static void AddImage(UIDrawList list, Image image, UIRect rect, in Matrix3x2 m, Color color, UITextures tex)
    {
        var size = rect.layoutSize;
        if (size.X <= 0 || size.Y <= 0) return;
        float x0 = -rect.pivot.X * size.X, y0 = -rect.pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        int texture = image.texture.Length > 0 ? tex.IndexOf(image.texture) : -1;
        // Slicing needs the texture's pixel size to place the borders in it. A missing or
        // unreadable file has an index but no size, so it falls through to the single quad.
        if (image.imageType == ImageType.Sliced && texture >= 0 && tex.SizeOf(texture) is { } px && image.border != Vector4.Zero)
        {
            AddSliced(list, image, m, color, texture, px, x0, y0, x1, y1);
            return;
        }
        // The v coordinate runs from 1 at the bottom edge to 0 at the top, because v counts down
        // from the texture's top row.
        list.AddQuad(Quad(m, x0, y0, x1, y1, new Vector2(0, 1), new Vector2(1, 0), color, texture));
    }

    private static void AddSliced(UIDrawList list, Image image, in Matrix3x2 m, Color color, int texture, Vector2 px,
        float x0, float y0, float x1, float y1)
    {
        var b = image.border;
        float k = image.borderScale;
        // The border holds left, bottom, right, top in texture pixels. borderScale changes their
        // size on the rect only; the texture coordinates below use the unscaled border.
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // a rect smaller than its borders shrinks them in proportion
        float w = x1 - x0, h = y1 - y0;
        // Borders of 30 and 10 on a width of 20 get s = 0.5 and become 15 and 5. The middle column
        // is then empty and is skipped in the loop.
        if (left + right > w && left + right > 0) { float s = w / (left + right); left *= s; right *= s; }
        if (bottom + top > h && bottom + top > 0) { float s = h / (bottom + top); bottom *= s; top *= s; }
        Span<float> xs = [x0, x0 + left, x1 - right, x1];
        Span<float> ys = [y0, y0 + bottom, y1 - top, y1];
        // A 64 pixel wide texture with borders of 16 is cut at 0, 0.25, 0.75 and 1.
        Span<float> us = [0, b.X / px.X, 1 - b.Z / px.X, 1];
        Span<float> vs = [1, 1 - b.Y / px.Y, b.W / px.Y, 0];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !image.fillCenter) continue;
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            list.AddQuad(Quad(m, xs[col], ys[row], xs[col + 1], ys[row + 1],
                new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color, texture));
        }
    }

    /// <summary>
    /// Corners go bottom-left, top-left, top-right, bottom-right in local space; uv0 belongs to p0
    /// and uv1 to p2, the opposite corner.
    /// </summary>
    private static UIQuad Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, Vector2 uv0, Vector2 uv1, Color color, int texture) => new()
    {
        p0 = Vector2.Transform(new Vector2(x0, y0), m),
        p1 = Vector2.Transform(new Vector2(x0, y1), m),
        p2 = Vector2.Transform(new Vector2(x1, y1), m),
        p3 = Vector2.Transform(new Vector2(x1, y0), m),
        uv0 = uv0,
        uv1 = uv1,
        color = color,
        texture = texture,
    };

    private void AddText(UIDrawList list, Text text, in Drawable d, in Matrix3x2 m, float alpha)
    {
        if (text.fontSize <= 0) return;
        var glyphs = text.Glyphs(this, d.rect.layoutSize, d.rect.pivot);
        if (glyphs.Count == 0) return;
        // Must be read before the glyphs are appended: with 40 already in the shared list and 12
        // new ones, the run starts at 40 and counts 12.
        int start = list.Glyphs.Count;
        list.Glyphs.AddRange(glyphs);
        // The alpha passed in already holds the text colour's own alpha and the groups'; outline
        // and shadow have their own, so each is multiplied by the group alpha here.
        list.AddText(new UITextRun
        {
            toScreen = m,
            glyphStart = start,
            glyphCount = glyphs.Count,
            emSize = text.fontSize,
            restPixelSize = text.fontSize * d.canvasScale,
            color = text.color.WithAlpha(alpha),
            outlineWidth = text.outlineWidth,
            outlineColor = text.outlineColor.WithAlpha(text.outlineColor.a * d.alpha),
            shadowOffset = text.shadowOffset,
            shadowColor = text.shadowColor.WithAlpha(text.shadowColor.a * d.alpha),
        });
    }
}
