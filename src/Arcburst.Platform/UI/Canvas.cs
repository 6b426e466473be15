using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// A screen-space canvas: the root of a UI tree, covering the window. Its size in canvas units follows
/// the reference resolution, scaled to the window so that the whole reference fits (<see cref="ScreenMatchMode.Expand"/>),
/// or so that the width (match 0), the height (match 1) or a blend of both keeps its reference length. Later siblings draw over earlier ones; canvases draw in order
/// of <see cref="sortingOrder"/>, then of the hierarchy. Its own anchors, position and size are driven.
/// </summary>
public sealed class Canvas : UIRect, IContentChecked
{
    /// <summary>Zero takes the project's reference resolution.</summary>
    public Vector2 referenceResolution;
    /// <summary>0 keeps the reference width, 1 the reference height; negative takes the project's setting.</summary>
    public float matchWidthOrHeight = -1;
    /// <summary><see cref="ScreenMatchMode.Project"/> takes the project's mode.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Project;
    public int sortingOrder;

    /// <summary>Its own settings, where it has them, are held to the project's ranges.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (referenceResolution.X > 0 && referenceResolution.Y > 0
            && check.InRange($"{nameof(referenceResolution)}[0]", referenceResolution.X, ContentLimits.ReferenceSide))
            check.InRange($"{nameof(referenceResolution)}[1]", referenceResolution.Y, ContentLimits.ReferenceSide);
        if (matchWidthOrHeight >= 0) check.InRange(nameof(matchWidthOrHeight), matchWidthOrHeight, ContentLimits.MatchWidthOrHeight);
    }

    /// <summary>Screen pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var engine = SceneObject?.Engine ?? Engine.CurrentOrNull;
            return ScaleFor(engine, referenceResolution, matchWidthOrHeight, screenMatchMode);
        }
    }

    /// <summary>True for the outermost canvas of its tree (the one that lays the tree out).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>A screen point (pixels, origin bottom-left) in canvas units from the canvas centre.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var engine = SceneObject?.Engine ?? Engine.CurrentOrNull;
        var half = engine == null ? Vector2.Zero : new Vector2(engine.ScreenWidth, engine.ScreenHeight) * 0.5f;
        return (screen - half) / ScaleFactor;
    }

    internal override void Resolve(out Matrix4x4 toScreen, out Vector2 size)
    {
        if (!IsRootCanvas) { base.Resolve(out toScreen, out size); return; }
        var engine = SceneObject?.Engine ?? Engine.CurrentOrNull;
        ResolveRoot(engine, referenceResolution, matchWidthOrHeight, screenMatchMode, pivot, out toScreen, out size);
    }

    /// <summary>Placement of UI that has no canvas above it: a canvas with the project's settings.</summary>
    internal static void ResolveDefault(Engine? engine, out Matrix4x4 toScreen, out Vector2 size) =>
        ResolveRoot(engine, Vector2.Zero, -1, ScreenMatchMode.Project, new Vector2(0.5f), out toScreen, out size);

    internal static void ResolveRoot(Engine? engine, Vector2 reference, float match, ScreenMatchMode mode, Vector2 pivot, out Matrix4x4 toScreen, out Vector2 size)
    {
        float w = engine?.ScreenWidth ?? 1080, h = engine?.ScreenHeight ?? 1920;
        float scale = ScaleFor(engine, reference, match, mode);
        size = new Vector2(w, h) / scale;
        toScreen = Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateTranslation(pivot.X * w, pivot.Y * h, 0);
    }

    internal static float ScaleFor(Engine? engine, Vector2 reference, float match, ScreenMatchMode mode)
    {
        var project = (engine?.Content as ContentLibrary)?.Project;
        if (reference.X <= 0 || reference.Y <= 0) reference = project?.ReferenceResolution ?? new Vector2(1080, 1920);
        if (mode == ScreenMatchMode.Project) mode = project?.ScreenMatchMode ?? ScreenMatchMode.MatchWidthOrHeight;
        float w = engine?.ScreenWidth ?? reference.X, h = engine?.ScreenHeight ?? reference.Y;
        // the reference is the safe area: anything laid out inside it stays inside the window, and the
        // longer side of the window shows more of what stretches
        if (mode == ScreenMatchMode.Expand) return MathF.Min(w / reference.X, h / reference.Y);
        if (match < 0) match = project?.MatchWidthOrHeight ?? 0;
        match = Math.Clamp(match, 0, 1);
        // blend in log space, so a match of 0.5 treats a window twice as wide like one half as high
        float logW = MathF.Log2(w / reference.X), logH = MathF.Log2(h / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    protected internal override void OnEnable()
    {
        UISystem.For(SceneObject.Engine)?.Register(this);
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        UISystem.For(SceneObject.Engine)?.Unregister(this);
        base.OnDisable();
    }
}
