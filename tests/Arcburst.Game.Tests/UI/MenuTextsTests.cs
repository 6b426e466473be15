/*
 * Gathers the localisation terms the game can show and checks that each language translates them
 * itself. Terms come from two places: a text scan of the scene and template files, and the term
 * fields of freshly built page components. The merged list is looked up once per language, and
 * failed or empty lookups join logged warnings in one list that must end up empty, so a failure
 * names every gap at once.
 */
using System.Text.RegularExpressions;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;

namespace Arcburst.Game.Tests.UI;

/// <summary>Every term the scenes, templates and pages show is in every language's table, not borrowed from the first.</summary>
public sealed partial class MenuTextsTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Captures the key after the colon, so "term: levels.title" gives "levels.title". A quoted or
    /// empty value gives no match.
    /// </summary>
    [GeneratedRegex(@"\bterm:\s*([A-Za-z0-9_.]+)")]
    private static partial Regex TermField();

    private static IEnumerable<string> ContentTerms()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "content");
        var files = Directory.GetFiles(Path.Combine(root, "scenes")).Concat(Directory.GetFiles(Path.Combine(root, "templates")))
            .Where(f => !Path.GetFileName(f).StartsWith("SC UI Test", StringComparison.Ordinal));
        // comments may show the form of a term without naming one
        return files.SelectMany(File.ReadAllLines).Where(line => !line.TrimStart().StartsWith('#'))
            .SelectMany(line => TermField().Matches(line).Select(m => m.Groups[1].Value));
    }

    private static IEnumerable<string> PageTerms()
    {
        var settings = new UISettings();
        var select = new UILevelSelect();
        var details = new UIResultDetails();
        return [settings.onTerm, settings.offTerm, settings.languageNameTerm, select.stageTerm, select.starsTerm,
            details.hostageTerm, details.budgetTerm, details.summaryTerm, new UILevelName().term];
    }

    [Fact]
    public void Every_shown_term_is_in_every_language()
    {
        var game = new ShippedGame(data.Path);
        // The engine is made current before Localizer is asked for anything.
        game.Engine.MakeCurrent();
        var terms = ContentTerms().Concat(PageTerms()).Distinct().ToList();
        // Two known terms guard against a hollow pass: had the collecting found too little, the
        // loop below would have nothing to miss.
        Assert.Contains("levels.title", terms);
        Assert.Contains("settings.detail", terms);
        using var log = new LogLines();
        var missing = new List<string>();
        foreach (string language in Localizer.Languages)
            foreach (string term in terms)
            {
                // A term that is present but blank counts as missing too.
                if (!Localizer.TryTranslate(term, out var text, language) || text.Length == 0) missing.Add($"{language}: {term}");
            }
        missing.AddRange(log.At(LogLevel.Warning));
        Assert.Equal(["en", "fr", "ar"], Localizer.Languages);
        Assert.Empty(missing);
        // each language is named in its own
        Assert.Equal(["English", "Français", "العربية"], Localizer.Languages.Select(l => Localizer.Translate("language.name", l)));
    }
}
