/*
 * Sets up an engine with a chosen screen size for rendering tests, and builds camera objects with
 * their pose and field of view filled in. Tests create cameras after the engine, then call Run to
 * advance it.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Tests.Support;

/// <summary>A fresh engine with helpers for cameras and renderers; frames run at a fixed step.</summary>
internal sealed class RenderScene
{
    public Engine Engine { get; }

    public RenderScene(int width = 540, int height = 960, int seed = 0)
    {
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = width, ScreenHeight = height, Seed = seed });
    }

    public void Run(int frames, float dt = 1 / 60f)
    {
        // The default step makes 60 frames about one second; zero frames leaves the engine
        // untouched.
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    public static Camera Camera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    public static VirtualCamera VirtualCamera(string name, Vector3 position, Vector3 euler, float fov = 60f, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var v = o.AddComponent<VirtualCamera>();
        v.fieldOfView = fov;
        // Activity is set last, once the pose and field of view are in place.
        o.SetActive(active);
        return v;
    }

    /// <summary>
    /// One NaN or infinite component is enough to return false.
    /// </summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
