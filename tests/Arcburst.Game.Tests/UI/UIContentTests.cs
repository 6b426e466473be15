
/*
 * Writes two templates and a one-object scene into a ContentFixture and runs its Check. Only the
 * component line differs from case to case; a broken one must give a single error with its
 * message, line and column, a sound one none.
 */
namespace Arcburst.Game.Tests.UI;

/// <summary>Tip stacks and marker areas that cannot work are content errors at their place in the file.</summary>
public sealed class UIContentTests
{
    private const string Label = """
        object:
          name: Label
          components:
            - type: UIRect
            - type: Text
            - type: TweenAlpha
            - type: TweenScale
            - type: TweenPosition
            - { type: UIPopTipItem, text: { ref: Label } }
        """;

    private static ContentFixture Scene(string components) => new ContentFixture()
        .Write("templates/Label.yaml", Label)
        .Write("templates/Plain.yaml", "object:\n  name: Plain\n  components:\n    - type: UIRect\n")
        .Write("scenes/SC Test.yaml", "objects:\n  - name: Area\n    components:\n" + components);

    /// <summary>
    /// Columns count from 1 and point at the value at fault: 38 is the bracket of stepInfos, 70 and
    /// 73 the braces of the template references. A missing template has no place of its own, so the
    /// component's brace at 9 is named.
    /// </summary>
    [Theory]
    [InlineData("      - { type: UIPopTip, stepInfos: [ {} ], popTipItemTemplate: { template: Label } }\n", "at least two slots", 38)]
    [InlineData("      - { type: UIPopTip, stepInfos: [ {}, {} ] }\n", "label template is missing", 9)]
    [InlineData("      - { type: UIPopTip, stepInfos: [ {}, {} ], popTipItemTemplate: { template: Plain } }\n", "needs a UIPopTipItem", 70)]
    [InlineData("      - { type: UIHudArea, templateInfos: [ { type: AddPoint, template: { template: Plain } } ] }\n", "has no UIHudItem", 73)]
    public void A_broken_tip_stack_or_marker_area_is_reported(string components, string message, int column)
    {
        using var content = Scene(components);
        var error = Assert.Single(content.Check());
        Assert.Contains(message, error.Message);
        Assert.Equal(4, error.Line);
        Assert.Equal(column, error.Column);
    }

    [Fact]
    public void A_sound_tip_stack_passes()
    {
        using var content = Scene("      - { type: UIPopTip, stepInfos: [ {}, {} ], popTipItemTemplate: { template: Label } }\n");
        Assert.Empty(content.Check());
    }
}
