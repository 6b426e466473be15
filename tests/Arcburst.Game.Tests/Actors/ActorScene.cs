/*
 * Builds the surroundings for actor tests on a BlastScene, which supplies the engine, the content
 * and the floor and is disposed with it. Enemies and hostages are placed under the two parents
 * handed to the GameManager; other templates get no parent.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Core;
using Arcburst.Game.Tests.Bombing;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Actors;

/// <summary>A blast scene with a level controller counting the enemies and hostages placed through it, from the shipped templates.</summary>
public sealed class ActorScene : IDisposable
{
    public BlastScene Blast { get; } = new();
    public GameManager Level { get; }
    public SceneObject Enemies { get; }
    public SceneObject Hostages { get; }

    public ActorScene()
    {
        // Property initialisers run before the constructor body, so Blast already exists here.
        Blast.Floor();
        Enemies = new SceneObject("Enemies");
        Hostages = new SceneObject("Hostages");
        Level = new SceneObject("Level").AddComponent<GameManager>();
        Level.enemyParent = Enemies.Transform;
        Level.hostageParent = Hostages.Transform;
    }

    public Engine Engine => Blast.Engine;

    public void Dispose() => Blast.Dispose();

    public SceneObject Place(string template, Vector3 position, float yaw = 0f)
    {
        // An unknown name throws here with the name in the message. Only the exact names "Enemy"
        // and "Hostage" choose a parent.
        var t = Blast.Content.LoadTemplate(template) ?? throw new InvalidOperationException($"no template '{template}'");
        var parent = template == "Enemy" ? Enemies.Transform : template == "Hostage" ? Hostages.Transform : null;
        return Engine.Instantiate(t, position, EulerMath.FromEuler(0, yaw, 0), parent);
    }

    public Enemy Enemy(Vector3 position) => Place("Enemy", position).GetComponent<Enemy>()!;

    public Hostage Hostage(Vector3 position) => Place("Hostage", position).GetComponent<Hostage>()!;
}
