using System.Text.Json;

namespace Ironvale.Engine;

/// <summary>Translation by term from Resources.Root/Localization/&lt;lang&gt;.json (a flat object term -> text).
/// A term missing from the language reads as its English text; one missing from English too reads as itself. Each
/// miss is logged once. The player's choice (<see cref="Choose"/>) is kept in the key/value store.</summary>
public static class Localization
{
    /// <summary>The language of the reference file, which every missing term falls back to.</summary>
    public const string Fallback = "en";

    /// <summary>Key/value store key of the player's chosen language.</summary>
    public const string ChoiceKey = "Language";

    static readonly object Gate = new();
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    // The texts handed out in the current language and their terms, so a language switch finds them on screen.
    static readonly Dictionary<string, string> Served = new(StringComparer.Ordinal);
    static Dictionary<string, string>? _terms;
    static Dictionary<string, string>? _fallback;
    static string _language = Fallback;

    /// <summary>Raised after <see cref="Choose"/> re-translated the texts on screen, for texts put together from
    /// several terms or numbers, which their owners rebuild.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The current language; changing it loads that language's terms on next use.</summary>
    public static string Language
    {
        get { lock (Gate) return _language; }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate)
            {
                if (_language == value) return;
                _language = value;
                _terms = null;
                Reported.Clear();
                Served.Clear();
            }
        }
    }

    public static string Get(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        lock (Gate)
        {
            if (Terms().TryGetValue(term, out var text))
            {
                Served[text] = term;
                return text;
            }
            if (_language != Fallback && FallbackTerms().TryGetValue(term, out text))
            {
                if (Reported.Add(term)) Debug.LogWarning($"Localization: no term \"{term}\" in \"{_language}\", shown in \"{Fallback}\"");
                Served[text] = term;
                return text;
            }
            if (Reported.Add(term)) Debug.LogWarning($"Localization: no term \"{term}\" in \"{_language}\"");
            return term;
        }
    }

    /// <summary>Whether the term has a text, in the current language or the fallback.</summary>
    public static bool Has(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        lock (Gate) return Terms().ContainsKey(term) || (_language != Fallback && FallbackTerms().ContainsKey(term));
    }

    /// <summary>Whether a language file exists for <paramref name="language"/>.</summary>
    public static bool IsAvailable(string language) =>
        IsLanguageName(language) && Resources.LoadText(LanguageFolder + "/" + language + ".json") != null;

    /// <summary>
    /// The player picks a language: it becomes current, is kept in the key/value store for the next start, and every
    /// text on screen that shows a term is re-translated at once.
    /// </summary>
    public static void Choose(string language)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        Dictionary<string, string> shown;
        lock (Gate) shown = new Dictionary<string, string>(Served, StringComparer.Ordinal);
        Language = language;
        Prefs.SetString(ChoiceKey, language);
        Prefs.Save();
        LocalizeAll(shown);
        LanguageChanged?.Invoke();
    }

    /// <summary>At start: the language the player chose last time, if its file is still there.</summary>
    public static void RestoreChoice()
    {
        string chosen = Prefs.GetString(ChoiceKey, "");
        if (chosen.Length > 0 && IsAvailable(chosen)) Language = chosen;
    }

    // Every text of the loaded scenes (hidden ones too) that shows a text handed out before the switch gets its
    // term's text in the new language.
    static void LocalizeAll(Dictionary<string, string> shown)
    {
        if (!World.HasCurrent) return;
        foreach (var text in SceneObject.FindObjectsOfType<TextGraphic>(includeInactive: true))
            if (shown.TryGetValue(text.Text, out var term)) text.Text = Get(term);
    }

    /// <summary>Reads the current language's file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _terms = null;
            _fallback = null;
            Reported.Clear();
            Served.Clear();
        }
    }

    /// <summary>Uses these terms instead of the file until the next Reload or language change.</summary>
    public static void SetTermsForTests(IReadOnlyDictionary<string, string> terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        lock (Gate)
        {
            _terms = new Dictionary<string, string>(terms, StringComparer.Ordinal);
            Reported.Clear();
        }
    }

    /// <summary>Back to "en", terms read from the file on next use.</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _language = Fallback;
            _terms = null;
            _fallback = null;
            Reported.Clear();
            Served.Clear();
        }
    }

    const string LanguageFolder = "Localization";

    static Dictionary<string, string> Terms() => _terms ??= Read(_language);
    static Dictionary<string, string> FallbackTerms() => _fallback ??= Read(Fallback);

    static bool IsLanguageName(string language) => language.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    internal static Dictionary<string, string> Read(string language)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!IsLanguageName(language))
        {
            Debug.LogError($"Localization: \"{language}\" is not a language name");
            return terms;
        }
        string? text = Resources.LoadText(LanguageFolder + "/" + language + ".json");
        if (text == null) return terms;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Localization: {language}.json is not an object of terms");
                return terms;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) terms[p.Name] = p.Value.GetString()!;
                else Debug.LogWarning($"Localization: term \"{p.Name}\" in {language}.json is not text");
            }
        }
        catch (JsonException e)
        {
            Debug.LogError($"Localization: {language}.json is not valid JSON: {e.Message}");
        }
        return terms;
    }
}
