using Arcburst.Platform.Core;

namespace Arcburst.Platform.Input;

/// <summary>The window in pixels, the space pointer positions are given in (the drawn resolution may be lower, see Rendering.Screen).</summary>
public static class Window
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}
