using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;

namespace Arcburst.Platform.UI;

/// <summary>
/// UI text in its object's rect: a string (or a localisation term), a font from content/fonts, a size in
/// canvas units (the em), a colour with alpha, an alignment, optional wrapping, and an outline or a shadow.
/// Presses pass through texts unless <see cref="Graphic.raycastTarget"/> is switched on.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>When set, the text shows this term of the localisation tables instead of <see cref="text"/>.</summary>
    public string term = "";
    /// <summary>Language of <see cref="term"/>; empty follows the current language.</summary>
    public string language = "";
    /// <summary>A font of content/fonts by file name without the extension; empty is the default font.</summary>
    [ContentFile("fonts", ".ttf", ".otf")]
    public string font = "";
    public float fontSize = 48f;
    public TextAlignment alignment = TextAlignment.Center;
    /// <summary>Break lines at spaces to fit the rect's width.</summary>
    public bool wrap;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;
    public bool upperCase;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Shadow offset in canvas units (y up); zero draws none.</summary>
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.5f);

    public Text() => raycastTarget = false;

    // the laid-out glyphs, redone only when what they depend on changes
    [Transient] internal List<UIGlyph>? glyphs;
    [Transient] private string? laidText;
    [Transient] private string? laidFont;
    [Transient] private float laidSize, laidSpacing;
    [Transient] private Vector2 laidBox, laidPivot;
    [Transient] private TextAlignment laidAlignment;
    [Transient] private bool laidWrap;
    [Transient] private Rect laidExtent;
    [Transient] private string? shownSource;
    [Transient] private string? shownLanguage;
    [Transient] private int shownVersion = -1;
    [Transient] private bool shownUpper;
    [Transient] private string shown = "";

    /// <summary>What the text shows: the translated term, or the text, in upper case when asked.</summary>
    public string DisplayText
    {
        get
        {
            string source = term.Length > 0 ? term : text;
            if (!ReferenceEquals(source, shownSource) || shownVersion != Localizer.Version
                || shownUpper != upperCase || !ReferenceEquals(shownLanguage, language))
            {
                shownSource = source;
                shownVersion = Localizer.Version;
                shownUpper = upperCase;
                shownLanguage = language;
                string s = term.Length > 0 ? Localizer.Translate(term, language.Length > 0 ? language : null) : text;
                shown = upperCase ? s.ToUpperInvariant() : s;
            }
            return shown;
        }
    }

    /// <summary>The extent of the laid-out lines in the rect's own space (canvas units), as last laid out.</summary>
    public Rect TextExtent => laidExtent;

    /// <summary>Lays the glyphs out for a rect of the given size; cached while nothing it depends on changes.</summary>
    internal List<UIGlyph> Glyphs(UISystem ui, Vector2 size, Vector2 pivot)
    {
        string s = DisplayText;
        var box = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        glyphs ??= new List<UIGlyph>();
        if (ReferenceEquals(s, laidText) && ReferenceEquals(font, laidFont) && laidSize == fontSize && laidBox == size && laidPivot == pivot
            && laidAlignment == alignment && laidWrap == wrap && laidSpacing == lineSpacing)
            return glyphs;
        laidText = s;
        laidFont = font;
        laidSize = fontSize;
        laidBox = size;
        laidPivot = pivot;
        laidAlignment = alignment;
        laidWrap = wrap;
        laidSpacing = lineSpacing;
        var fonts = ui.Fonts;
        laidExtent = ui.Layouter.Layout(s, fonts, fonts.Get(font), fontSize, box, alignment, wrap, lineSpacing, glyphs);
        return glyphs;
    }
}
