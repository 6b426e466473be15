using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Input;

/// <summary>The record handlers receive with a pointer event. One instance is reused: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta;
    /// <summary>Where the press that is (or was last) down went down.</summary>
    public Vector2 PressPosition;
    /// <summary>1 for a single press, 2 on the second of a double tap, 3 on a triple, and so on.</summary>
    public int ClickCount;
    /// <summary>Real time of the press that counted last, in seconds.</summary>
    public double ClickTime;
    /// <summary>The object that received the press (and gets its release).</summary>
    public SceneObject? PressTarget;
    /// <summary>The element under the pointer (the topmost one that takes presses), if any.</summary>
    public SceneObject? Hovered;
}
