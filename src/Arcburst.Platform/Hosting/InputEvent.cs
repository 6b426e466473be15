using System.Numerics;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Hosting;

/// <summary>One line of an input script.</summary>
/// <param name="Time">Seconds of simulation time since the scene opened, or since the run started under <c>clock run</c>.</param>
/// <param name="Kind">Pointer down, move or up, or a key.</param>
/// <param name="Position">Pointer position in fractions of the window from the top-left (pointer events).</param>
/// <param name="Key">The key of a key event.</param>
/// <param name="IsDown">For key events: pressed (true) or released.</param>
/// <param name="Line">Line of the script the event came from.</param>
public readonly record struct InputEvent(double Time, InputEventKind Kind, Vector2 Position, Key Key, bool IsDown, int Line);
