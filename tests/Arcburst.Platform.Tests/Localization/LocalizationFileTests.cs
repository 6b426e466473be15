using System.Globalization;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;

namespace Arcburst.Platform.Tests.Localization;

/// <summary>The game reads the language list and tables the way the content check does: what the check reports, the game warns of, and keeps the rest.</summary>
public sealed class LocalizationFileTests : IDisposable
{
    private readonly ContentFixture content = new ContentFixture().Write("scenes/SC Test.yaml", "objects: []\n");
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        content.Dispose();
    }

    private void Start() =>
        _ = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true, Culture = CultureInfo.GetCultureInfo("en-GB") });

    public static TheoryData<string, string, string, string[]> Damaged => new()
    {
        // languages.yaml, en.yaml, what the game then has, in order: hello, bye, the language list
        { "languages: [en, fr]", "terms:\n  hello: Hello\n  bye: [Bye]\n", "Hello|bye|en,fr", ["localization/en.yaml:3:8: the term 'bye' maps to a list of 1; a term's text is a single string"] },
        { "languages: [en, fr]", "terms:\n  hello: [\n", "hello|bye|en,fr", ["localization/en.yaml:3:1: not valid YAML: While parsing a node, did not find expected node content."] },
        { "languages: [en, fr]", "hello: Hello\n", "hello|bye|en,fr", ["localization/en.yaml:1:1: unknown key 'hello' (expected terms)", "localization/en.yaml:1:1: expected 'terms:', a mapping from term names to texts"] },
        // without a usable list every table counts, in name order
        { "languages: en", "terms:\n  hello: Hello\n  bye: Bye\n", "Hello|Bye|en,fr", ["localization/languages.yaml:1:12: expected a list of language codes, e.g. [en, fr]"] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_warned_about_as_the_check_reports_it_and_the_rest_is_used(string languages, string english, string expected, string[] errors)
    {
        content.Write("localization/languages.yaml", languages)
            .Write("localization/en.yaml", english)
            .Write("localization/fr.yaml", "terms:\n  hello: Bonjour\n");

        var reported = content.Check().Select(e => e.ToString()).ToArray();
        Start();
        string seen = $"{Localizer.Translate("hello")}|{Localizer.Translate("bye")}|{string.Join(',', Localizer.Languages)}";

        Assert.Equal(expected, seen);
        var located = errors.Select(e => Path.Combine(content.Root, e)).ToArray();
        Assert.Equal(located, reported);
        // the game's warnings name the same places, and say the same
        var warnings = log.At(LogLevel.Warning).Where(w => w.StartsWith(content.Root, StringComparison.Ordinal)).ToArray();
        Assert.Equal(located, warnings);
    }
}
