using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

internal static class TweenTestExtensions
{
    /// <summary>Adds a component whose fields were set beforehand, so its creation hooks see them.</summary>
    public static T Add<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);
}
