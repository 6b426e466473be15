/*
 * Checks how the static Localizer picks a language and looks up terms, using four small tables
 * written anew for each test. Building an Engine on that content sets the Localizer up, and the
 * tests then read its static state, so the engine built last decides what they see. The captured
 * log is used to count warnings.
 */
using System.Globalization;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;

namespace Arcburst.Platform.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly LogCapture log = new();

    public LocalizationTests()
    {
        // The order of the list matters: en comes first and so is the fallback, and he has index
        // 2, the number that gets saved. The term only.english is missing from fr, so a lookup
        // there has to fall back.
        content.Write("localization/languages.yaml", "languages: [en, fr, he, ar]")
            .Write("localization/en.yaml", "terms:\n  hello: Hello\n  only.english: Only here\n  score: Score 42")
            .Write("localization/fr.yaml", "terms:\n  hello: Bonjour\n  score: Score 42")
            .Write("localization/he.yaml", "terms:\n  hello: שלום\n  score: ניקוד 1,250 (סך הכול)")
            .Write("localization/ar.yaml", "terms:\n  hello: مرحبا 123\n  peace: سلام\n  mark: صوّب");
    }

    public void Dispose()
    {
        log.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The before callback runs once the engine is built, so the Localizer is already set up by
    /// then.
    /// </summary>
    private Engine Start(string culture = "en-GB", Action<Engine>? before = null)
    {
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true, Culture = CultureInfo.GetCultureInfo(culture) });
        before?.Invoke(engine);
        return engine;
    }

    /// <summary>
    /// The language part of the culture is enough to find a table: fr-CA gets fr.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr", "Bonjour")]
    [InlineData("fr-CA", "fr", "Bonjour")]
    [InlineData("de-DE", "en", "Hello")]   // no German table: the first language
    [InlineData("en-US", "en", "Hello")]
    public void The_language_follows_the_system_unless_it_has_no_table(string culture, string language, string hello)
    {
        Start(culture);
        Assert.Equal(language, Localizer.CurrentLanguage);
        Assert.Equal(hello, Localizer.Translate("hello"));
        Assert.Equal(new[] { "en", "fr", "he", "ar" }, Localizer.Languages);
    }

    [Fact]
    public void A_chosen_language_is_saved_as_its_index_and_wins_over_the_system()
    {
        var engine = Start("fr-FR");
        int version = Localizer.Version;
        Assert.True(Localizer.SetLanguage("he"));
        Assert.Equal(2, engine.Store.GetInt(Localizer.LanguageKey));
        Assert.True(Localizer.Version > version);

        // a later run with the same saved settings
        var store = engine.Store;
        // The saved index 2 in the shared store beats the French system culture while this engine
        // is built.
        new Engine(new EngineOptions { Content = content.Open(), Store = store, Culture = CultureInfo.GetCultureInfo("fr-FR") });
        Assert.Equal("he", Localizer.CurrentLanguage);

        // An unknown code returns false and leaves the current choice alone.
        Assert.False(Localizer.SetLanguage("xx"));
        Assert.Equal("he", Localizer.CurrentLanguage);

        // This also removes the saved index; a key left behind would win again on the next run.
        Localizer.UseSystemLanguage();
        Assert.Equal("fr", Localizer.CurrentLanguage);
        Assert.False(store.HasKey(Localizer.LanguageKey));
    }

    /// <summary>
    /// A lookup tries the current language, then the first one, then gives back the term's name.
    /// The unknown term is asked for three times, once through TryTranslate, and still gives one
    /// warning.
    /// </summary>
    [Fact]
    public void A_missing_term_warns_once_naming_it_and_falls_back_to_the_first_language_or_to_itself()
    {
        Start("fr-FR");

        Assert.Equal("Only here", Localizer.Translate("only.english"));
        Assert.Equal("no.such.term", Localizer.Translate("no.such.term"));
        Assert.Equal("no.such.term", Localizer.Translate("no.such.term"));
        Assert.False(Localizer.TryTranslate("no.such.term", out _));

        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(1, warnings.Count(w => w.Contains("'no.such.term'")));
        Assert.Equal(1, warnings.Count(w => w.Contains("'only.english'") && w.Contains("'fr'")));
    }

    /// <summary>
    /// The language is passed in, so starting in English does not matter. The text must equal the
    /// table's, character for character.
    /// </summary>
    [Theory]
    [InlineData("he", "hello", "שלום")]
    [InlineData("ar", "peace", "سلام")]
    public void Right_to_left_texts_come_back_in_reading_order_for_the_layout_to_shape(string language, string term, string text)
    {
        Start();
        Assert.Equal(text, Localizer.Translate(term, language));
    }
}
