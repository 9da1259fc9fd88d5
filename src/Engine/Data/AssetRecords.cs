using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Ironvale.Engine;

/// <summary>A data asset with rules between its fields, checked after it is read; a failed check refuses the file.</summary>
public interface IAssetRecord
{
    void Check(AssetCheck check);
}

/// <summary>Collects what is wrong with a record; fields are named with dots and indices ("enemyTeam.unitTypes[2]").</summary>
public sealed class AssetCheck
{
    readonly List<(string Field, string Problem)> problems = [];

    public IReadOnlyList<(string Field, string Problem)> Problems => problems;
    public (string Field, string Problem)? First => problems.Count > 0 ? problems[0] : null;

    public void Fail(string field, string problem) => problems.Add((field, problem));

    /// <summary>Fails when <paramref name="ok"/> is false; true when it held.</summary>
    public bool Require(bool ok, string field, string problem)
    {
        if (!ok) Fail(field, problem);
        return ok;
    }
}

/// <summary>What is wrong with an asset file, printed the way a compiler prints an error:
/// "Units/ARCHER.json(12,5): error: field 'hitBox': needs two numbers".</summary>
public sealed record AssetProblem(string File, (long Line, long Column)? At, string Field, string Message)
{
    /// <summary>The file, with the line and column when known: "Units/ARCHER.json(12,5)".</summary>
    public string Where => At is var (line, col) ? $"{File}({line},{col})" : File;

    /// <summary>The field and the problem: "field 'hitBox': needs two numbers".</summary>
    public string What => (Field.Length > 0 ? $"field '{Field}': " : "") + Message;

    public override string ToString() => $"{Where}: error: {What}";

    static readonly Regex RequiredMissing = new("missing required properties[^:]*: '?([^'.]+)", RegexOptions.CultureInvariant);
    static readonly Regex Unmapped = new("'([^']+)' could not be mapped", RegexOptions.CultureInvariant);

    /// <summary>The problem a JSON reader error describes: the field from its path, the line and column (1-based).</summary>
    internal static AssetProblem From(string file, Type type, JsonException e)
    {
        string field = FieldOf(e.Path);
        string message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        if (Unmapped.Match(message) is { Success: true } u)
        {
            if (!field.EndsWith(u.Groups[1].Value, StringComparison.Ordinal)) field = Join(field, u.Groups[1].Value);
            message = "unknown key (not a field of " + TypeName(type, field) + ")";
        }
        else if (RequiredMissing.Match(message) is { Success: true } r)
        {
            field = Join(field, r.Groups[1].Value.Trim());
            message = "required field missing";
        }
        else if (message.Contains("null", StringComparison.Ordinal) && message.Contains("nullab", StringComparison.OrdinalIgnoreCase))
            message = "null is not allowed here";
        (long, long)? at = e.LineNumber is long line ? (line + 1, (e.BytePositionInLine ?? 0) + 1) : null;
        return new AssetProblem(file, at, field, message);
    }

    static string TypeName(Type root, string field) => field.Length == 0 || !field.Contains('.', StringComparison.Ordinal) ? root.Name : "its record";

    static string Join(string a, string b) => a.Length == 0 ? b : a + "." + b;

    /// <summary>"$.friendlyTeam.unitTypes[1]" -> "friendlyTeam.unitTypes[1]".</summary>
    static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }
}

/// <summary>Enums in data assets: a defined member's name (case-sensitive) or a defined member's number; anything
/// else is refused. Written as names.</summary>
sealed class DefinedEnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string? name = reader.GetString();
                if (name != null && Array.IndexOf(Enum.GetNames<T>(), name) >= 0) return Enum.Parse<T>(name);
                throw new JsonException($"'{name}' is not a {typeof(T).Name} (one of {string.Join(", ", Enum.GetNames<T>())})");
            }
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n))
            {
                foreach (var v in Enum.GetValues<T>())
                    if (Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) == n) return v;
                throw new JsonException($"{n} is not a {typeof(T).Name} value");
            }
            throw new JsonException($"expected a {typeof(T).Name} name, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString());
    }
}
