using System.Text.Json;

namespace Ironvale.Engine;

/// <summary>Translation by term from Resources.Root/Localization/&lt;lang&gt;.json (a flat object term -> text).
/// A missing term reads as itself and is logged once.</summary>
public static class Localization
{
    static readonly object Gate = new();
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    static Dictionary<string, string>? _terms;
    static string _language = "en";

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
            }
        }
    }

    public static string Get(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        lock (Gate)
        {
            if (Terms().TryGetValue(term, out var text)) return text;
            if (Reported.Add(term)) Debug.LogWarning($"Localization: no term \"{term}\" in \"{_language}\"");
            return term;
        }
    }

    public static bool Has(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        lock (Gate) return Terms().ContainsKey(term);
    }

    /// <summary>Reads the current language's file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _terms = null;
            Reported.Clear();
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
            _language = "en";
            _terms = null;
            Reported.Clear();
        }
    }

    static Dictionary<string, string> Terms() => _terms ??= Read(_language);

    internal static Dictionary<string, string> Read(string language)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!language.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            Debug.LogError($"Localization: \"{language}\" is not a language name");
            return terms;
        }
        string? text = Resources.LoadText("Localization/" + language + ".json");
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
