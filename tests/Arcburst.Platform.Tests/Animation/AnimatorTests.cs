/*
 * Exercises the Animator component's named float and integer parameters, written from code and
 * loaded from scene content. The code tests get a fresh component from Make and write through the
 * setters. Refused writes are judged by the logged warning and by the stored values staying as
 * they were. The content test goes the whole way from a YAML scene through the library and an
 * engine to the live component.
 */
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The engine has to exist before the scene object, which takes no engine argument and joins
    /// the current one. The object's name matters as well, since the warning test looks for
    /// 'Hostage'.
    /// </summary>
    private static Animator Make()
    {
        _ = new Engine(new EngineOptions { RethrowHookExceptions = true });
        return new SceneObject("Hostage").AddComponent<Animator>();
    }

    [Fact]
    public void Float_and_integer_parameters_are_kept_by_name_and_unknown_ones_read_as_zero()
    {
        var animator = Make();

        animator.SetFloat("Offset", 0.25f);
        animator.SetInteger("IdleIndex", 1);
        // The second write to the same name replaces the first, so 0.75 is read back.
        animator.SetFloat("Offset", 0.75f);

        Assert.Equal(0.75f, animator.GetFloat("Offset"));
        Assert.Equal(1, animator.GetInteger("IdleIndex"));
        Assert.True(animator.HasParameter("IdleIndex"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(0, animator.GetInteger("Speed"));
        Assert.False(animator.HasParameter("Speed"));
    }

    /// <summary>
    /// These rows rely on the test having already stored Offset as a float and IdleIndex as an
    /// integer; the first write fixes a name's kind.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> Refused => new()
    {
        { "a NaN float", a => a.SetFloat("Offset", float.NaN), "cannot be NaN" },
        { "a float into an integer", a => a.SetFloat("IdleIndex", 2f), "'IdleIndex' is an integer parameter" },
        { "an integer into a float", a => a.SetInteger("Offset", 2), "'Offset' is a float parameter" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_write_is_refused_with_a_warning_naming_the_object(string what, Action<Animator> write, string message)
    {
        var animator = Make();
        animator.SetFloat("Offset", 0.5f);
        animator.SetInteger("IdleIndex", 1);
        // Capture starts after the valid writes, so the single warning expected below must come
        // from the refused one.
        using var log = new LogCapture(LogLevel.Warning);

        write(animator);

        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("'Hostage'", warning);
        Assert.Contains(message, warning);
        Assert.Equal(0.5f, animator.GetFloat("Offset"));
        Assert.Equal(1, animator.GetInteger("IdleIndex"));
        // Reads the two stores directly, because a refused write could leave the proper value
        // intact and still add the same name to the other store.
        Assert.False(animator.floats.ContainsKey("IdleIndex") || animator.integers.ContainsKey("Offset"), what);
    }

    [Fact]
    public void Content_authors_starting_values_and_the_switch()
    {
        using var content = new ContentFixture();
        content.Write("scenes/SC Test.yaml", """
            objects:
              - name: Figure
                components:
                  - type: Animator
                    enabled: false
                    floats: { Offset: 0.4 }
                    integers: { IdleIndex: 2 }
            """);
        // Content problems are ruled out first, so a failure further down points at loading rather
        // than at the YAML.
        Assert.Empty(content.Check());
        var library = content.Open();
        var engine = new Engine(new EngineOptions { Content = library, RethrowHookExceptions = true });
        engine.Scenes.LoadSceneNow(library.LoadScene("SC Test")!);

        var animator = engine.FindFirst<Animator>()!;
        Assert.Equal(0.4f, animator.GetFloat("Offset"), 5);
        Assert.Equal(2, animator.GetInteger("IdleIndex"));
        Assert.False(animator.enabled);
        animator.enabled = true;
        Assert.True(animator.Enabled && animator.IsActiveAndEnabled);
    }
}
