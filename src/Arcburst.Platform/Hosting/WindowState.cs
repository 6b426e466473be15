using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Whether the game's window has the player's attention: focused and not minimised. The desktop host
/// reports it every frame; headless runs never do, so they count as shown. Services that pause the game
/// while it is covered listen to <see cref="ShownChanged"/>.
/// </summary>
public sealed class WindowState
{
    private WindowState() { }

    /// <summary>The engine's window state, made on first use.</summary>
    public static WindowState Of(Engine engine) => engine.GetService(_ => new WindowState());

    public bool IsFocused { get; private set; } = true;
    public bool IsMinimized { get; private set; }

    /// <summary>Focused and not minimised.</summary>
    public bool IsShown => IsFocused && !IsMinimized;

    /// <summary>Full screen (true) or a window (false) as the game asks for it; the desktop host applies it and clears it.</summary>
    public bool? FullScreenAsked { get; set; }

    /// <summary>Raised on the main thread when <see cref="IsShown"/> changes; the argument is the new value.</summary>
    public event Action<bool>? ShownChanged;

    /// <summary>The window's state as the host sees it now (called before the frame that should react).</summary>
    public void Report(bool focused, bool minimized)
    {
        bool wasShown = IsShown;
        IsFocused = focused;
        IsMinimized = minimized;
        if (IsShown != wasShown) ShownChanged?.Invoke(IsShown);
    }
}
