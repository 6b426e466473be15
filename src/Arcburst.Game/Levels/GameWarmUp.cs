using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Levels;

/// <summary>
/// What the hidden warm-up run plays: the heaviest level's chain (a throw onto the first barrel, every barrel
/// going off, ragdolls falling), then the success page, so the player's first blast finds the code compiled.
/// </summary>
public static class GameWarmUp
{
    public const string Scene = "SC Level 5";
    // press, drag into the middle of the chain (the level's winning aim), let go; the result page opens
    // three seconds after the last death
    public const string Script = """
        0.30 down 0.4625 0.7312
        0.60 move 0.5375 0.3687
        0.90 up   0.5375 0.3687
        """;
    public const double Seconds = 8;

    // registered with the game's assembly, like its part of the digest
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the platform runs the game assembly's module initialiser on purpose")]
    internal static void Register() => WarmUp.SetRecipe(Scene, Script, Seconds);
}
