/*
 * Parses the text of a room search into a tree of match objects and tests that tree against
 * property tables. Parse is the way in: Tokenise cuts the text into tokens with an End marker
 * last, then Parser descends through Or, And, Primary and Operand and builds the nodes on its way
 * back. Bad syntax and numbers out of range throw RoomFilterException during parsing, so Matches
 * meets just operators and integers that were checked before. A finished tree keeps no changing
 * state, which lets the lobby parse once and test many rooms.
 */
using System.Globalization;
using Ironvale.Services.Realtime;

namespace Ironvale.Server.Realtime;

/// <summary>A search filter that could not be read; nothing of it was run.</summary>
public sealed class RoomFilterException(string message) : Exception(message);

/// <summary>
/// The room searches' filters: comparisons of a room's listed properties with integers and quoted strings, joined by
/// AND and OR, grouped by parentheses. They are read into a small tree and tested on each room's properties; nothing
/// of a filter is ever run anywhere.
/// <code>
/// or      := and ("OR" and)*
/// and     := primary ("AND" primary)*
/// primary := "(" or ")" | operand op operand
/// operand := name | integer | 'string' (a quote inside doubled)
/// op      := = | == | &lt;&gt; | != | &lt; | &lt;= | &gt; | &gt;=
/// </code>
/// A name missing from the room, or a comparison of an integer with a string, is false.
/// </summary>
public abstract class RoomFilter
{
    /// <summary>
    /// Counts parentheses open at the same time: sixteen levels pass, the seventeenth throws. This
    /// bounds the recursion of the parser.
    /// </summary>
    public const int MaxDepth = 16;
    /// <summary>
    /// Counted over the whole filter, not per group. Because AND and OR chains nest to the left,
    /// this also bounds how deep Matches recurses.
    /// </summary>
    public const int MaxTerms = 64;

    public abstract bool Matches(IReadOnlyDictionary<string, RtValue> properties);

    /// <summary>An empty filter matches every room.</summary>
    public static RoomFilter Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new All();
        if (text.Length > RealtimeWire.MaxFilterLength) throw new RoomFilterException("filter longer than " + RealtimeWire.MaxFilterLength + " characters");
        var p = new Parser(Tokenise(text));
        var f = p.Or(0);
        // Or stops at the first token it cannot use, so leftovers must be refused here. "a=1 b=2"
        // ends after the first comparison and fails with "unexpected b at 4".
        if (!p.AtEnd) throw new RoomFilterException("unexpected " + p.Peek.Text + " at " + p.Peek.At);
        return f;
    }

    private sealed class All : RoomFilter
    {
        public override bool Matches(IReadOnlyDictionary<string, RtValue> properties) => true;
    }

    private sealed class Or(RoomFilter a, RoomFilter b) : RoomFilter
    {
        public override bool Matches(IReadOnlyDictionary<string, RtValue> p) => a.Matches(p) || b.Matches(p);
    }

    private sealed class And(RoomFilter a, RoomFilter b) : RoomFilter
    {
        public override bool Matches(IReadOnlyDictionary<string, RtValue> p) => a.Matches(p) && b.Matches(p);
    }

    private sealed class Compare(Operand left, string op, Operand right) : RoomFilter
    {
        public override bool Matches(IReadOnlyDictionary<string, RtValue> p)
        {
            var l = left.Value(p);
            var r = right.Value(p);
            int order;
            // A null from a missing name matches neither pattern, so even "map <> 'x'" is false
            // for a room without map. Strings compare by character code, which makes case count:
            // 'B' sorts before 'a'.
            if (l is long a && r is long b) order = a.CompareTo(b);
            else if (l is string s && r is string t) order = string.CompareOrdinal(s, t);
            else return false;
            // The last arm stands for ">=", the one operator of Tokenise's list not named above
            // it. An operator added there needs its own arm here, or it would act as ">=".
            return op switch
            {
                "=" or "==" => order == 0,
                "<>" or "!=" => order != 0,
                "<" => order < 0,
                "<=" => order <= 0,
                ">" => order > 0,
                _ => order >= 0,
            };
        }
    }

    private sealed class Operand(TokenKind kind, string text)
    {
        public object? Value(IReadOnlyDictionary<string, RtValue> p)
        {
            switch (kind)
            {
                // Cannot overflow: Tokenise has already tried the same digits as a long.
                case TokenKind.Integer: return long.Parse(text, CultureInfo.InvariantCulture);
                case TokenKind.String: return text;
                default:
                    if (!p.TryGetValue(text, out var v)) return null;
                    // Booleans take part as integers. The cast matters because Compare looks for a
                    // boxed long, and a boxed int would not match; other kinds give null and so
                    // make the comparison false.
                    return v.Kind switch
                    {
                        RtKind.Int or RtKind.Bool => (long)v.I,
                        RtKind.String => v.S,
                        _ => null,
                    };
            }
        }
    }

    // ---- reading

    private enum TokenKind { Name, Integer, String, Op, Open, Close, And, Or, End }

    private readonly record struct Token(TokenKind Kind, string Text, int At);

    private static List<Token> Tokenise(string s)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c is ' ' or '\t' or '\r' or '\n') { i++; continue; }
            int start = i;
            if (c == '(') { tokens.Add(new(TokenKind.Open, "(", start)); i++; }
            else if (c == ')') { tokens.Add(new(TokenKind.Close, ")", start)); i++; }
            else if (c == '\'')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                while (true)
                {
                    // Tested before each read, so an unclosed quote ends in a filter error and not
                    // in an index out of range.
                    if (i >= s.Length) throw new RoomFilterException("unterminated string at " + start);
                    if (s[i] == '\'')
                    {
                        // A doubled quote adds one quote and reading goes on: 'it''s' becomes
                        // it's. A single one closes the string, so '' is the empty string.
                        if (i + 1 < s.Length && s[i + 1] == '\'') { sb.Append('\''); i += 2; continue; }
                        i++;
                        break;
                    }
                    sb.Append(s[i++]);
                }
                tokens.Add(new(TokenKind.String, sb.ToString(), start));
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                // Steps over the first digit or the minus. A minus gets here just when a digit
                // follows it directly, so "- 5" is refused as an unexpected character.
                i++;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                var text = s[start..i];
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    throw new RoomFilterException("integer out of range at " + start);
                // Without this, "12ab" would split into the integer 12 and the name ab.
                if (i < s.Length && (char.IsAsciiLetter(s[i]) || s[i] == '_')) throw new RoomFilterException("bad number at " + start);
                tokens.Add(new(TokenKind.Integer, text, start));
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
                var word = s[start..i];
                // Keywords are matched in any case, so a property called "or" or "And" cannot be
                // named in a filter.
                var kind = word.ToUpperInvariant() switch { "AND" => TokenKind.And, "OR" => TokenKind.Or, _ => TokenKind.Name };
                if (kind == TokenKind.Name && word.Length > RealtimeWire.MaxKeyLength) throw new RoomFilterException("name too long at " + start);
                tokens.Add(new(kind, word, start));
            }
            else
            {
                string? op = null;
                // Two-character operators must come before their one-character beginnings; with
                // "<" tried first, "a<=5" would be read as "<" and then "=".
                foreach (var candidate in new[] { "<=", ">=", "<>", "!=", "==", "=", "<", ">" })
                    if (string.CompareOrdinal(s, i, candidate, 0, candidate.Length) == 0) { op = candidate; break; }
                if (op == null) throw new RoomFilterException("unexpected character '" + c + "' at " + start);
                tokens.Add(new(TokenKind.Op, op, start));
                i += op.Length;
            }
        }
        // Gives Peek a token to look at when the text is used up, so the parser needs no bounds
        // checks.
        tokens.Add(new(TokenKind.End, "end of filter", s.Length));
        return tokens;
    }

    private sealed class Parser(List<Token> tokens)
    {
        private int _at;
        private int _terms;

        public Token Peek => tokens[_at];
        public bool AtEnd => Peek.Kind == TokenKind.End;

        private Token Take() => tokens[_at++];

        /// <summary>
        /// OR binds loosest: "a=1 OR b=2 AND c=3" becomes Or(a=1, And(b=2, c=3)). Depth is passed
        /// on unchanged, as it grows only inside parentheses.
        /// </summary>
        public RoomFilter Or(int depth)
        {
            var left = And(depth);
            while (Peek.Kind == TokenKind.Or) { Take(); left = new Or(left, And(depth)); }
            return left;
        }

        private RoomFilter And(int depth)
        {
            var left = Primary(depth);
            while (Peek.Kind == TokenKind.And) { Take(); left = new And(left, Primary(depth)); }
            return left;
        }

        private RoomFilter Primary(int depth)
        {
            if (Peek.Kind == TokenKind.Open)
            {
                if (depth >= MaxDepth) throw new RoomFilterException("parentheses nested too deep");
                Take();
                var inner = Or(depth + 1);
                if (Peek.Kind != TokenKind.Close) throw new RoomFilterException("missing ) at " + Peek.At);
                Take();
                return inner;
            }
            if (++_terms > MaxTerms) throw new RoomFilterException("too many comparisons");
            var left = Operand();
            if (Peek.Kind != TokenKind.Op) throw new RoomFilterException("expected a comparison at " + Peek.At + ", found " + Peek.Text);
            var op = Take().Text;
            var right = Operand();
            // One operator per comparison: in "1 < a < 5" the second "<" is left over, and the
            // caller refuses it.
            return new Compare(left, op, right);
        }

        private Operand Operand()
        {
            // May take the End marker, but then the throw below ends the parse before anything
            // reads past the list.
            var t = Take();
            if (t.Kind is TokenKind.Name or TokenKind.Integer or TokenKind.String) return new Operand(t.Kind, t.Text);
            throw new RoomFilterException("expected a name, an integer or a string at " + t.At + ", found " + t.Text);
        }
    }
}
