using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Editing;

/// <summary>
/// Sits between the host's input and the game: keeps each frame's raw pointer and keys for the designer's
/// loop, and takes out of the game's input what the loop keeps for itself (everything while editing).
/// </summary>
public sealed class EditorInput : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly IInputSource inner;
    private readonly bool[] held = new bool[Keys.Length + 1];
    private readonly bool[] pressed = new bool[Keys.Length + 1];
    private bool pointerDown, pointerUp;

    public EditorInput(IInputSource inner) => this.inner = inner;

    /// <summary>What the game may not see this frame: all input, or just some keys.</summary>
    public bool WithholdAll { get; set; }
    public List<Key> Withheld { get; } = new();

    public Vector2 Pointer { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down (up) in a frame since the last <see cref="Clear"/>: a host may run several frames per look.</summary>
    public bool PointerDown => pointerDown;
    public bool PointerUp => pointerUp;

    public bool Held(Key key) => held[(int)key];
    /// <summary>The key went down in a frame since the last <see cref="Clear"/>.</summary>
    public bool Down(Key key) => pressed[(int)key];

    /// <summary>Forgets the presses and releases seen so far, once the loop has acted on them.</summary>
    public void Clear()
    {
        Array.Clear(pressed);
        pointerDown = pointerUp = false;
    }
    public bool Control => Held(Key.LeftControl) || Held(Key.RightControl);
    public bool Shift => Held(Key.LeftShift) || Held(Key.RightShift);

    public void Poll(Engine engine)
    {
        inner.Poll(engine);
        var input = engine.Input;
        foreach (var k in Keys)
        {
            bool now = input.RawKey(k);
            if (now && !held[(int)k]) pressed[(int)k] = true;
            held[(int)k] = now;
        }
        Pointer = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        bool pointer = input.RawPointerHeld;
        if (pointer && !PointerHeld) pointerDown = true;
        if (!pointer && PointerHeld) pointerUp = true;
        PointerHeld = pointer;
        input.Block(WithholdAll, Withheld);
    }
}
