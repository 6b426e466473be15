using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.UI;

/// <summary>
/// Draws the bomb row with a fixed count on its first frame, for scenes without level rules
/// (dioramas, layout checks, screenshots). Level scenes get their row from the level controller.
/// </summary>
public sealed class UIBombCountPreview : Behaviour, IContentChecked
{
    public int number;
    public int max = 5;

    public void CheckContent(ContentCheck check) => check.InRange(nameof(max), max, ContentLimits.Bombs);

    protected override void OnFirstFrame()
    {
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.UpdateNumberOfBomb(number, max);
        else Log.Warning($"{this}: no screen controller to draw the bomb row");
    }
}
