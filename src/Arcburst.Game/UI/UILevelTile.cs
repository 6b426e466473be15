using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// One level on the level select: its number, the stars it earned and whether it is locked. A press on an
/// unlocked tile opens its level through the level select that made it.
/// </summary>
public sealed class UILevelTile : UIButton
{
    public Image? background;
    public Text? number;
    /// <summary>Three images or texts, coloured earned or not.</summary>
    public List<Graphic> stars = new();
    /// <summary>Shown over a locked tile.</summary>
    public SceneObject? lockMark;
    /// <summary>Shown around the tile the keys have chosen.</summary>
    public SceneObject? selectionFrame;
    public Color unlockedColor = new(0.23f, 0.48f, 0.84f);
    public Color clearedColor = new(0.2f, 0.62f, 0.36f);
    public Color lockedColor = new(0.32f, 0.36f, 0.42f);
    public Color starOnColor = new(1f, 0.82f, 0.29f);
    public Color starOffColor = new(0.1f, 0.14f, 0.2f, 0.7f);

    [Transient] public UILevelSelect? owner;
    [Transient] public LevelData? level;
    [Transient] public bool unlocked;
    [Transient] public int earned;

    /// <summary>Draws the tile for <paramref name="shown"/> (its 1-based place in the catalogue).</summary>
    public void Set(UILevelSelect from, LevelData shown, int place, bool isUnlocked, int starsEarned)
    {
        owner = from;
        level = shown;
        unlocked = isUnlocked;
        earned = starsEarned;
        if (Alive(number))
        {
            number!.term = "";
            number.text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.color = isUnlocked ? Color.White : new Color(1f, 1f, 1f, 0.35f);
        }
        if (Alive(background)) background!.color = !isUnlocked ? lockedColor : starsEarned > 0 ? clearedColor : unlockedColor;
        for (int i = 0; i < stars.Count; i++)
        {
            if (!Alive(stars[i])) continue;
            stars[i].color = i < starsEarned ? starOnColor : starOffColor;
            // a locked tile shows its lock where the stars would be
            stars[i].SceneObject.SetActive(isUnlocked);
        }
        if (SceneObject.Alive(lockMark)) lockMark!.SetActive(!isUnlocked);
        Select(false);
    }

    public void Select(bool on)
    {
        if (SceneObject.Alive(selectionFrame)) selectionFrame!.SetActive(on);
    }

    public override void OnPointerDown(PointerEventData? data)
    {
        base.OnPointerDown(data);
        if (Alive(owner) && level != null) owner!.Open(this);
    }
}
