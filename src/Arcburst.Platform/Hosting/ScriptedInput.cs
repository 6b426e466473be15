using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Replays an input script into the engine's input state, frame by frame.
/// The script counts simulation time (the frames' unscaled steps), so it runs on while the game's
/// time scale is 0. By default its clock restarts at every scene load, so each part of a script can be
/// timed from the moment its scene opened, however long the game took to get there; under
/// <c>clock run</c> it counts from the moment the script was attached.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // an event due at exactly a frame's time fires in that frame, despite float sums
    private const double Tolerance = 1e-6;

    private readonly List<InputEvent> pointerEvents = new();
    private readonly List<InputEvent> keyEvents = new();
    private int nextPointer;
    private int nextKey;
    private double? origin;

    private bool held;
    private bool pointerKnown;
    private Vector2 lastPoint;   // fractions, top-left origin
    private double lastPointTime;
    private readonly HashSet<Key> keysChangedThisFrame = new();

    public InputScript Script { get; }

    /// <summary>True once every event of the script has been applied.</summary>
    public bool Finished => nextPointer >= pointerEvents.Count && nextKey >= keyEvents.Count;

    /// <summary>Seconds of simulation time as the script counts them (since the scene opened, or the run
    /// started under <c>clock run</c>); null before any scene opened.</summary>
    public double? ScriptTime { get; private set; }

    public ScriptedInput(InputScript script, Engine engine)
    {
        Script = script;
        foreach (var e in script.Events)
            (e.Kind == InputEventKind.Key ? keyEvents : pointerEvents).Add(e);
        if (script.Clock == ScriptClock.Run)
        {
            origin = engine.Time.RealTimeSinceStartup;
            return;
        }
        engine.Scenes.SceneLoaded += _ => origin = engine.Time.RealTimeSinceStartup;
        // a scene opened before the script was attached counts from now
        if (engine.Scenes.ActiveSceneName.Length > 0) origin = engine.Time.RealTimeSinceStartup;
    }

    public void Poll(Engine engine)
    {
        if (origin is not double start) return;
        double t = engine.Time.RealTimeSinceStartup - start;
        ScriptTime = t;
        ApplyPointer(engine, t);
        ApplyKeys(engine, t);
    }

    private void ApplyPointer(Engine engine, double t)
    {
        bool pressChanged = false;
        while (nextPointer < pointerEvents.Count && pointerEvents[nextPointer].Time <= t + Tolerance)
        {
            var e = pointerEvents[nextPointer];
            bool isEdge = e.Kind != InputEventKind.PointerMove;
            // a press and its release never share a frame: every press is seen held for at least one frame
            if (isEdge && pressChanged) break;
            pressChanged |= isEdge;
            held = e.Kind != InputEventKind.PointerUp;
            lastPoint = e.Position;
            lastPointTime = e.Time;
            pointerKnown = true;
            nextPointer++;
        }
        if (!pointerKnown) return;

        var point = lastPoint;
        // on a listed point, or between two equal ones, the pointer is exactly there: a recorded
        // session replays bit for bit
        if (held && nextPointer < pointerEvents.Count && t - lastPointTime > Tolerance
            && pointerEvents[nextPointer].Position != lastPoint)
        {
            var next = pointerEvents[nextPointer];
            double span = next.Time - lastPointTime;
            float k = span <= 0 ? 1f : (float)Math.Clamp((t - lastPointTime) / span, 0, 1);
            point = Vector2.Lerp(lastPoint, next.Position, k);
        }
        engine.Input.SetPointer(ToPixels(point, engine.ScreenWidth, engine.ScreenHeight), held);
    }

    private void ApplyKeys(Engine engine, double t)
    {
        keysChangedThisFrame.Clear();
        while (nextKey < keyEvents.Count && keyEvents[nextKey].Time <= t + Tolerance)
        {
            var e = keyEvents[nextKey];
            // a key's press and release land in separate frames, like the pointer's
            if (!keysChangedThisFrame.Add(e.Key)) break;
            engine.Input.SetKey(e.Key, e.IsDown);
            nextKey++;
        }
    }

    /// <summary>Fractions from the top-left to pixels with the origin at the bottom-left.</summary>
    public static Vector2 ToPixels(Vector2 fraction, int width, int height) =>
        new(fraction.X * width, (1 - fraction.Y) * height);
}
