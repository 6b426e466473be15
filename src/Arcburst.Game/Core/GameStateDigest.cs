using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// The game's part of the state digest: who is dead, which crates still stand, which barrels are going off,
/// the bombs thrown and how the level ended. Objects are visited in scene order, inactive ones included.
/// </summary>
public static class GameStateDigest
{
    private const byte EnemyMark = 1, HostageMark = 2, BreakableMark = 3, ExplosiveMark = 4, LevelMark = 5;

    // The platform runs this when the game's assembly is handed to the component registry, which every host
    // does before it can open a scene, and the runtime runs it before any game type is touched; so the part
    // is registered before any digest of a game can be taken.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the platform runs the game assembly's module initialiser on purpose")]
    internal static void Register() => StateDigest.AddContributor(Write);

    public static void Write(Engine engine, DigestWriter writer)
    {
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], writer);
    }

    private static void Visit(SceneObject o, DigestWriter writer)
    {
        if (!o.IsAlive) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Enemy enemy:
                    writer.Write(EnemyMark);
                    writer.Write(enemy.IsDead);
                    break;
                case Hostage hostage:
                    writer.Write(HostageMark);
                    writer.Write(hostage.IsDead);
                    break;
                case Breakable:
                    // breaking removes the crate, so a crate that is still there is one that is not broken
                    writer.Write(BreakableMark);
                    writer.Write(o.Name);
                    break;
                case Explosive explosive:
                    writer.Write(ExplosiveMark);
                    writer.Write(explosive.IsExploding);
                    break;
                case GameManager level:
                    writer.Write(LevelMark);
                    writer.Write(level.numberOfBombsFired);
                    writer.Write(level.isGameOver);
                    writer.Write((int)level.Result);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], writer);
    }
}
