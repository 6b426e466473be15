/*
 * Forwards each read to the InputState of Engine.Current, looked up anew on every call and never
 * cached, so keys and presses hidden by Block read as not held here too.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Input;

/// <summary>The running engine's input and screen, for components.</summary>
public static class Input
{
    public static Vector3 PointerPosition => Engine.Current.Input.PointerPosition;
    public static bool PointerHeld => Engine.Current.Input.PointerHeld;
    public static bool GetKey(Key key) => Engine.Current.Input.GetKey(key);
    public static bool GetKeyDown(Key key) => Engine.Current.Input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Engine.Current.Input.GetKeyUp(key);
}
