/*
 * Samples the engine's input once per update, so a test can run frames and then ask what a
 * component saw in a given one. OpenScene puts a probe into a scene of its own and returns it, and
 * AtFrame looks up a sample by the engine's frame count.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Tests.Support;

/// <summary>Records, every frame, the pointer and key state the scene's components saw.</summary>
public sealed class InputProbe : Behaviour
{
    public readonly record struct Sample(long Frame, Vector2 Pointer, bool Held, bool WentDown, bool WentUp, bool Space, bool SpaceDown, bool SpaceUp);

    public readonly List<Sample> samples = new();

    protected internal override void OnUpdate()
    {
        var input = SceneObject.Engine!.Input;
        var p = input.PointerPosition;
        samples.Add(new Sample(SceneObject.Engine.Time.FrameCount, new Vector2(p.X, p.Y), input.PointerHeld,
            input.PointerWentDown, input.PointerWentUp,
            input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)));
    }

    /// <summary>Builds a one-object scene holding a probe and opens it now.</summary>
    public static InputProbe OpenScene(Engine engine, string name = "SC Probe")
    {
        var root = SceneObject.CreatePrototype("Probe");
        root.AddComponent(new InputProbe());
        engine.Scenes.LoadSceneNow(new SceneDefinition(name, [root]));
        // Looked up in the engine after loading, so the caller gets the probe that is in the open
        // scene.
        return engine.FindFirst<InputProbe>()!;
    }

    /// <summary>
    /// Throws unless exactly one sample carries that frame number, so a frame without an update
    /// fails the test.
    /// </summary>
    public Sample AtFrame(long frame) => samples.Single(s => s.Frame == frame);
}
