using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// What the preview outlines at the release is what the throw does: every outlined enemy, hostage, crate
/// and barrel is killed, broken or set off, and nothing else, at any frame step.
/// </summary>
public sealed class PreviewOutcomeTests
{
    public static readonly string[] Levels = [.. Enumerable.Range(1, 30).Select(n => "SC Level " + n)];
    public static readonly float[] Steps = [1 / 30f, 1 / 60f, 1 / 144f, 1 / 240f];

    public static TheoryData<string, float, int> LevelsAndSteps()
    {
        var data = new TheoryData<string, float, int>();
        for (int l = 0; l < Levels.Length; l++)
            for (int s = 0; s < Steps.Length; s++) data.Add(Levels[l], Steps[s], 1000 * l + s);
        return data;
    }

    /// <summary>Random drags from the press point, most of them landing in the level, some far off.</summary>
    internal static IEnumerable<Vector2> Aims(int seed, int count)
    {
        var random = new GameRandom(seed);
        for (int i = 0; i < count; i++)
            yield return new Vector2(random.Range(0.05f, 0.95f), random.Range(0.3f, 0.95f));
    }

    [Theory]
    [MemberData(nameof(LevelsAndSteps))]
    public void Random_aims_do_exactly_what_their_preview_outlined(string scene, float step, int seed)
    {
        // each throw is its own engine, so they run side by side
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Aims(seed, 9), end =>
        {
            using var throwing = new AimOutcome(scene, step);
            throwing.Throw(new Vector2(0.5f, 0.75f), end);
            if (!throwing.Outlined.SetEquals(throwing.Affected))
                failures.Add(FormattableString.Invariant(
                    $"drag to ({end.X:0.0000}, {end.Y:0.0000}) landing at {throwing.AimedAt:0.00}: outlined [{string.Join(", ", throwing.Outlined)}], affected [{string.Join(", ", throwing.Affected)}]"));
        });
        Assert.True(failures.IsEmpty, $"{scene} at 1/{1 / step:0}: " + string.Join("\n", failures.Order(StringComparer.Ordinal)));
    }
}
