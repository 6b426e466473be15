/*
 * Copies raylib's pointer, keyboard and right mouse button state into the engine's input on each
 * Poll. The constructor builds the key table once through ToRaylib, so polling walks only keys
 * that have a mapping.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>Live input: the left mouse button (or the first touch) is the finger; keys are fed by held state.</summary>
public sealed class RaylibInput : IInputSource
{
    private readonly (Key key, KeyboardKey raylib)[] keys;

    public RaylibInput()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            // None is not a key and MouseRight is a mouse button that Poll reads itself; left in,
            // both would be reported as unmapped.
            if (key is Key.None or Key.MouseRight) continue;
            var raylib = ToRaylib(key);
            if (raylib == KeyboardKey.Null) Log.Warning($"key {key} has no keyboard mapping and never goes down");
            else list.Add((key, raylib));
        }
        keys = list.ToArray();
    }

    public void Poll(Engine engine)
    {
        // Still in raylib's downward y; it is flipped when handed on, so at a screen height of 720
        // a y of 100 becomes 620.
        Vector2 topLeft;
        bool held;
        // A touch takes precedence over the mouse, and its mere presence counts as held.
        if (Raylib.GetTouchPointCount() > 0)
        {
            topLeft = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            topLeft = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        // Raylib counts pixels from the top-left; the engine from the bottom-left
        engine.Input.SetPointer(new Vector2(topLeft.X, engine.ScreenHeight - topLeft.Y), held);

        foreach (var (key, raylib) in keys) engine.Input.SetKey(key, Raylib.IsKeyDown(raylib));
        engine.Input.SetKey(Key.MouseRight, Raylib.IsMouseButtonDown(MouseButton.Right));
    }

    /// <summary>
    /// Letters, digits and function keys map by their distance from the first of the range, so
    /// Key.C becomes KeyboardKey.A + 2. This relies on both enums numbering these ranges
    /// consecutively in the same order. Anything else yields Null, which the constructor warns
    /// about and leaves out.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Return => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.Delete => KeyboardKey.Delete,
        _ => KeyboardKey.Null,
    };
}
