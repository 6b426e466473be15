using System.Numerics;

namespace Arcburst.Platform.Input;

/// <summary>Pointer and key state of the current frame, filled by the host at the start of each frame.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];

    /// <summary>Primary pointer in screen pixels, origin bottom-left, y up; z is 0.</summary>
    public Vector3 PointerPosition { get; private set; }
    public bool PointerHeld { get => pointerHeld && !blockAll; private set => pointerHeld = value; }
    public bool PointerWentDown { get => pointerWentDown && !blockAll; private set => pointerWentDown = value; }
    public bool PointerWentUp { get => pointerWentUp && !blockAll; private set => pointerWentUp = value; }

    private bool pointerHeld, pointerWentDown, pointerWentUp;
    // a tool over the game (the editor) may keep input for itself: the game reads it as not there
    private readonly bool[] blocked = new bool[KeyCount];
    private bool blockAll;

    /// <summary>Hides all input (pointer and keys) or just <paramref name="keys"/> from the game until changed.</summary>
    internal void Block(bool all, IReadOnlyList<Key> keys)
    {
        blockAll = all;
        Array.Clear(blocked);
        for (int i = 0; i < keys.Count; i++) blocked[(int)keys[i]] = true;
    }

    /// <summary>What the device says, blocked or not.</summary>
    internal bool RawKey(Key key) => held[(int)key];
    internal bool RawPointerHeld => pointerHeld;

    /// <summary>Moves the pointer; presses and releases are edges of <paramref name="held"/>.</summary>
    public void SetPointer(Vector2 screenPixels, bool held)
    {
        PointerPosition = new Vector3(screenPixels.X, screenPixels.Y, 0);
        if (held && !pointerHeld) pointerWentDown = true;
        if (!held && pointerHeld) pointerWentUp = true;
        pointerHeld = held;
    }

    public void SetKey(Key key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !held[k]) down[k] = true;
        if (!isDown && held[k]) up[k] = true;
        held[k] = isDown;
    }

    public bool GetKey(Key key) => held[(int)key] && !IsBlocked(key);
    public bool GetKeyDown(Key key) => down[(int)key] && !IsBlocked(key);
    public bool GetKeyUp(Key key) => up[(int)key] && !IsBlocked(key);

    private bool IsBlocked(Key key) => blockAll || blocked[(int)key];

    /// <summary>Slots of <see cref="Rewind"/>'s key states, indexed by <see cref="Key"/>.</summary>
    internal static int KeySlots => KeyCount;

    /// <summary>
    /// Takes back this frame's input: held states as given, no edges; the pointer stays where it is.
    /// A source that filters another's input applies its own after this.
    /// </summary>
    internal void Rewind(bool pointerHeld, ReadOnlySpan<bool> keysHeld)
    {
        this.pointerHeld = pointerHeld;
        keysHeld.CopyTo(held);
        EndFrame();
    }

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        pointerWentDown = false;
        pointerWentUp = false;
    }
}

