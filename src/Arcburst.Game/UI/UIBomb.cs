using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>One icon of the in-game bomb row: red while the bomb is available, grey once used.</summary>
public sealed class UIBomb : Behaviour
{
    public static readonly Color AvailableColor = new(0.8784314f, 0.3137255f, 0.3137255f, 1f);
    public static readonly Color UsedColor = new(0.764151f, 0.764151f, 0.764151f, 1f);

    [Transient] private bool isAvailable = true;

    /// <summary>A new icon counts as available but keeps its template's colour until its state changes.</summary>
    public bool IsAvailable
    {
        get => isAvailable;
        set
        {
            if (value == isAvailable) return;
            isAvailable = value;
            var image = GetComponent<Image>();
            if (image != null) image.color = value ? AvailableColor : UsedColor;
        }
    }
}
