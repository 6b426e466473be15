using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle. Anchors are fractions of the parent
/// (min and max; equal anchors pin a point, apart ones stretch); the pivot is a fraction of the element's
/// own rectangle; the anchored position moves the pivot away from the anchors' reference point; the size
/// delta is the size beyond the anchors' span (for pinned anchors it is the size itself). Rotation and scale
/// are the object's local rotation and scale, about the pivot. Units are canvas units (reference pixels).
/// </summary>
public class UIRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // the last layout pass, for drawing and hit tests
    [Transient] internal Matrix4x4 layoutToScreen;
    [Transient] internal Vector2 layoutSize;
    [Transient] internal int layoutStamp;

    /// <summary>The element's rectangle in its own space (origin at the pivot, y up).</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out _, out var size);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units; setting it changes the size delta so the anchors' span is kept.</summary>
    public Vector2 Size
    {
        get { Resolve(out _, out var size); return size; }
        set
        {
            var parentSize = ParentSize();
            sizeDelta = value - (anchorMax - anchorMin) * parentSize;
        }
    }

    /// <summary>The canvas this element is drawn on: the outermost canvas above it, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The nearest UI rect above this one, or null at the top.</summary>
    public UIRect? ParentRect
    {
        get
        {
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<UIRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>
    /// The four corners in screen pixels (origin bottom-left, y up; z 0), in the order bottom-left,
    /// top-left, top-right, bottom-right. A screen-space canvas has no camera, so its world is the screen.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Resolve(out var toScreen, out var size);
        Corners(toScreen, size, pivot, out var a, out var b, out var c, out var d);
        corners[0] = new Vector3(a, 0);
        corners[1] = new Vector3(b, 0);
        corners[2] = new Vector3(c, 0);
        corners[3] = new Vector3(d, 0);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// A screen point (pixels, origin bottom-left) as a point of this element's own space (origin at the
    /// pivot, canvas units). False when the element is squashed to nothing (scale 0) and has no such point.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        Resolve(out var toScreen, out _);
        return ScreenToLocal(toScreen, screen, out local);
    }

    /// <summary>True when the screen point lies on the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenPointToLocalPoint(screen, out var local)) return false;
        return Rect.Contains(local);
    }

    /// <summary>
    /// The anchored position that puts the pivot at a canvas position: canvas units from the centre of the
    /// canvas, y up (the frame in which screen controllers report world points).
    /// </summary>
    public Vector2 CanvasToAnchoredPosition(Vector2 canvasPosition)
    {
        var canvas = Canvas;
        Vector2 screen;
        if (canvas != null)
        {
            canvas.Resolve(out var canvasToScreen, out var canvasSize);
            // from the canvas centre to the canvas's pivot origin
            var fromPivot = canvasPosition + (new Vector2(0.5f) - canvas.pivot) * canvasSize;
            screen = Transform2(canvasToScreen, fromPivot);
        }
        else screen = canvasPosition + ScreenSize() * 0.5f;

        ResolveParent(out var parentToScreen, out var parentSize, out var parentPivot);
        if (!ScreenToLocal(parentToScreen, screen, out var inParent)) return anchoredPosition;
        return inParent - AnchorReference(parentSize, parentPivot);
    }

    /// <summary>Moves the pivot to a canvas position (see <see cref="CanvasToAnchoredPosition"/>).</summary>
    public void SetCanvasPosition(Vector2 canvasPosition) => anchoredPosition = CanvasToAnchoredPosition(canvasPosition);

    // ------------------------------------------------------------------ geometry

    /// <summary>The parent rect's local-to-screen matrix, size and pivot; the screen itself when there is no parent rect.</summary>
    private void ResolveParent(out Matrix4x4 parentToScreen, out Vector2 parentSize, out Vector2 parentPivot)
    {
        var parent = ParentRect;
        if (parent != null)
        {
            parent.Resolve(out parentToScreen, out parentSize);
            parentPivot = parent.pivot;
        }
        else
        {
            Canvas.ResolveDefault(Engine(), out parentToScreen, out parentSize);
            parentPivot = new Vector2(0.5f);
        }
    }

    /// <summary>This element's local-to-screen matrix and its size, computed now from the chain above it.</summary>
    internal virtual void Resolve(out Matrix4x4 toScreen, out Vector2 size)
    {
        ResolveParent(out var parentToScreen, out var parentSize, out var parentPivot);
        Place(parentToScreen, parentSize, parentPivot, out toScreen, out size);
    }

    /// <summary>Lays this element out in a parent of known placement.</summary>
    internal void Place(in Matrix4x4 parentToScreen, Vector2 parentSize, Vector2 parentPivot, out Matrix4x4 toScreen, out Vector2 size)
    {
        size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var position = AnchorReference(parentSize, parentPivot) + anchoredPosition;
        var t = Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                    * Matrix4x4.CreateTranslation(position.X, position.Y, 0);
        toScreen = local * parentToScreen;
    }

    /// <summary>Where the anchors put the pivot before the anchored position moves it, in the parent's space.</summary>
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        return parentMin + parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent != null) { parent.Resolve(out _, out var s); return s; }
        Canvas.ResolveDefault(Engine(), out _, out var size);
        return size;
    }

    private Engine? Engine() => SceneObject?.Engine ?? Core.Engine.CurrentOrNull;

    private Vector2 ScreenSize()
    {
        var e = Engine();
        return e == null ? new Vector2(1080, 1920) : new Vector2(e.ScreenWidth, e.ScreenHeight);
    }

    internal static Vector2 Transform2(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>Inverts the screen projection of a local plane (z 0 in, z dropped out).</summary>
    internal static bool ScreenToLocal(in Matrix4x4 toScreen, Vector2 screen, out Vector2 local)
    {
        float a = toScreen.M11, b = toScreen.M21, c = toScreen.M12, d = toScreen.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float x = screen.X - toScreen.M41, y = screen.Y - toScreen.M42;
        local = new Vector2((d * x - b * y) / det, (-c * x + a * y) / det);
        return true;
    }

    /// <summary>Screen corners of a laid-out rectangle: bottom-left, top-left, top-right, bottom-right.</summary>
    internal static void Corners(in Matrix4x4 toScreen, Vector2 size, Vector2 pivot, out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        bl = Transform2(toScreen, new Vector2(x0, y0));
        tl = Transform2(toScreen, new Vector2(x0, y1));
        tr = Transform2(toScreen, new Vector2(x1, y1));
        br = Transform2(toScreen, new Vector2(x1, y0));
    }

    protected internal override void OnEnable() => UISystem.Touch(SceneObject.Engine);
    protected internal override void OnDisable() => UISystem.Touch(SceneObject.Engine);
}
