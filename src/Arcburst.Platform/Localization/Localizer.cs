using System.Globalization;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Localization;

/// <summary>
/// Translations of terms, from one table per language in content/localization/&lt;code&gt;.yaml. The
/// current language is the saved choice (key "language" of the key-value store: an index into the list of
/// content/localization/languages.yaml) or else the system's language, or else the list's first language.
/// A term missing from the current language falls back to the first language, and is warned about once;
/// a term missing everywhere shows as the term itself.
/// </summary>
public static class Localizer
{
    /// <summary>Key of the saved language choice in the key-value store.</summary>
    public const string LanguageKey = "language";
    public const string LanguagesFile = LocalizationFiles.LanguagesFile;

    private sealed class State
    {
        public Engine? engine;
        public string? folder;
        public readonly List<string> languages = new();
        public readonly Dictionary<string, Dictionary<string, string>?> tables = new(StringComparer.Ordinal);
        public readonly HashSet<(string language, string term)> warned = new();
        public string current = "en";
        public int version = 1;
    }

    // each engine reads its own tables and keeps its own choice; code outside any engine gets a thread's own
    private static readonly EngineLocal<State?> States = new();
    [ThreadStatic] private static State? withoutEngine;

    /// <summary>Rises whenever the language or the tables change, so texts know to look again.</summary>
    public static int Version => Current().version;

    /// <summary>Language codes in their fixed order (the saved choice is an index into it).</summary>
    public static IReadOnlyList<string> Languages => Current().languages;

    public static string CurrentLanguage => Current().current;

    public static bool IsRightToLeft(string language)
    {
        string code = language.Split('-', '_')[0].ToLowerInvariant();
        return code is "ar" or "he" or "iw" or "fa" or "ur" or "yi";
    }

    /// <summary>Chooses a language and saves the choice; false (and nothing changes) for a language without a table.</summary>
    public static bool SetLanguage(string code)
    {
        var s = Current();
        int index = s.languages.IndexOf(code);
        if (index < 0)
        {
            Log.Warning($"no localisation for language '{code}' (known: {string.Join(", ", s.languages)})");
            return false;
        }
        s.engine?.Store.SetInt(LanguageKey, index);
        s.current = code;
        s.version++;
        return true;
    }

    /// <summary>Forgets the saved choice and follows the system's language again.</summary>
    public static void UseSystemLanguage()
    {
        var s = Current();
        s.engine?.Store.DeleteKey(LanguageKey);
        s.current = ChooseLanguage(s);
        s.version++;
    }

    /// <summary>
    /// The term in the current language (or in <paramref name="language"/>), in reading order (the text
    /// layout shapes Arabic and orders right-to-left lines); the term itself when no table has it.
    /// </summary>
    public static string Translate(string term, string? language = null) =>
        TryTranslate(term, out var text, language) ? text : term;

    /// <summary>Looks a term up; false after one warning per term when it is missing.</summary>
    public static bool TryTranslate(string term, out string text, string? language = null)
    {
        var s = Current();
        string lang = language ?? s.current;

        string? found = Lookup(s, lang, term);
        if (found == null)
        {
            string first = s.languages.Count > 0 ? s.languages[0] : lang;
            if (first != lang) found = Lookup(s, first, term);
            if (s.warned.Add((lang, term)))
                Log.Warning(found != null
                    ? $"missing localisation term '{term}' in '{lang}'; showing its '{first}' text"
                    : $"missing localisation term '{term}' (language '{lang}'); showing the term itself");
        }
        if (found == null) { text = term; return false; }
        text = found;
        return true;
    }

    /// <summary>Whether the current language or the first one has the term; never warns (for texts that may be plain text).</summary>
    public static bool Has(string term)
    {
        var s = Current();
        return Lookup(s, s.current, term) != null || (s.languages.Count > 0 && Lookup(s, s.languages[0], term) != null);
    }

    private static string? Lookup(State s, string language, string term)
    {
        var table = Table(s, language);
        return table != null && table.TryGetValue(term, out var text) ? text : null;
    }

    // ------------------------------------------------------------------ loading

    private static State Current()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return withoutEngine ??= Load(null);
        var state = States.Of(engine);
        if (state == null) States.Value = state = Load(engine);
        return state;
    }

    private static State Load(Engine? engine)
    {
        var s = new State { engine = engine };
        string? root = engine?.Content is ContentLibrary library ? library.Root : null;
        if (root == null)
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(beside)) root = beside;
        }
        if (root != null && Directory.Exists(Path.Combine(root, "localization"))) s.folder = Path.Combine(root, "localization");
        ReadLanguages(s);
        s.current = ChooseLanguage(s);
        return s;
    }

    private static void ReadLanguages(State s)
    {
        if (s.folder == null) return;
        var path = Path.Combine(s.folder, LanguagesFile);
        List<(string code, YamlDotNet.RepresentationModel.YamlNode at)>? listed = null;
        if (File.Exists(path))
        {
            var errors = new List<ContentError>();
            listed = LocalizationFiles.ReadLanguages(path, path, errors);
            foreach (var error in errors) Log.Warning(error.ToString());
        }
        if (listed != null)
        {
            foreach (var (code, _) in listed) s.languages.Add(code);
            return;
        }
        // no usable list: every table, in name order
        foreach (var file in Directory.GetFiles(s.folder, "*.yaml").OrderBy(f => f, StringComparer.Ordinal))
        {
            string code = Path.GetFileNameWithoutExtension(file);
            if (code != Path.GetFileNameWithoutExtension(LanguagesFile) && LocalizationFiles.IsLanguageCode(code)) s.languages.Add(code);
        }
    }

    private static string ChooseLanguage(State s)
    {
        if (s.languages.Count == 0) return "en";
        var store = s.engine?.Store;
        if (store != null && store.HasKey(LanguageKey))
        {
            int saved = store.GetInt(LanguageKey);
            if (saved >= 0 && saved < s.languages.Count) return s.languages[saved];
            Log.Warning($"the saved language {saved} is not in {LanguagesFile}; following the system's language");
        }
        var culture = s.engine?.Culture ?? CultureInfo.CurrentUICulture;
        foreach (var candidate in new[] { culture.Name, culture.TwoLetterISOLanguageName })
        {
            int i = s.languages.FindIndex(l => string.Equals(l, candidate, StringComparison.OrdinalIgnoreCase));
            if (i >= 0) return s.languages[i];
        }
        return s.languages[0];
    }

    private static Dictionary<string, string>? Table(State s, string language)
    {
        if (s.tables.TryGetValue(language, out var table)) return table;
        table = null;
        var path = s.folder != null && LocalizationFiles.IsLanguageCode(language) ? Path.Combine(s.folder, language + ".yaml") : null;
        if (path != null && File.Exists(path))
        {
            var errors = new List<ContentError>();
            table = LocalizationFiles.ReadTable(path, path, errors);
            foreach (var error in errors) Log.Warning(error.ToString());
        }
        else Log.Warning($"no localisation table for language '{language}' (content/localization/{language}.yaml)");
        s.tables[language] = table;
        return table;
    }
}
