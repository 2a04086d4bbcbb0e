/*
 * Edits saved states and story text as plain strings, without parsing the JSON. TrimVisit locates
 * the visit counts, has MatchingBrace find where that object closes, and rewrites that slice
 * alone. Unescape makes one pass over its text and asks Hex whether a numeric escape is well
 * formed before using it. The methods share no state.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace StoryDialogue;

/// <summary>The text handling of story output and saved states: escapes undone, a finished path's visits dropped.</summary>
public static class SavedJson
{
    /// <summary>
    /// The state with the visit record of a finished path dropped. The match is kept to one member
    /// of the visit counts: the name may not run past its closing quote.
    /// </summary>
    public static string TrimVisit(string stateJson, string pathCompleted)
    {
        // The path goes in as regex text. A comma must precede the member and a closing brace must
        // follow its one-digit count, so the match is the last of several members: path "end"
        // turns {"a":1,"end.x":2} into {"a":1}.
        var pattern = new Regex(",\\s*\"" + pathCompleted + "[^\"]*\"\\:\\d\\}", RegexOptions.None, TimeSpan.FromSeconds(1));
        int start = stateJson.IndexOf("\"visitCounts\":{", StringComparison.Ordinal);
        if (start < 0) return stateJson;
        // Lands on the opening brace itself, which MatchingBrace has to count first to reach depth
        // 1.
        int open = start + "\"visitCounts\":".Length;
        int close = MatchingBrace(stateJson, open);
        if (close < 0) return stateJson;
        string inner = stateJson[open..(close + 1)];
        string trimmed = pattern.Replace(inner, "}");
        return stateJson[..open] + trimmed + stateJson[(close + 1)..];
    }

    /// <summary>
    /// Gives the index of the brace that closes the one at open, or -1 when the text runs out
    /// first; braces inside strings do not count.
    /// </summary>
    private static int MatchingBrace(string s, int open)
    {
        int depth = 0;
        bool inString = false;
        for (int i = open; i < s.Length; i++)
        {
            char c = s[i];
            if (inString)
            {
                // Skips the escaped character, so an escaped quote does not end the string.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '{') depth++;
            else if (c == '}' && --depth == 0) return i;
        }
        return -1;
    }

    /// <summary>Undoes backslash escapes; a backslash before a letter or digit that is no escape stays as written.</summary>
    public static string Unescape(string s)
    {
        int at = s.IndexOf('\\');
        if (at < 0) return s;
        var sb = new StringBuilder(s.Length);
        sb.Append(s, 0, at);
        for (int i = at; i < s.Length; i++)
        {
            char c = s[i];
            // A backslash that ends the text has nothing to escape and is copied.
            if (c != '\\' || i + 1 >= s.Length) { sb.Append(c); continue; }
            char n = s[++i];
            switch (n)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'f': sb.Append('\f'); break;
                case 'v': sb.Append('\v'); break;
                case 'a': sb.Append('\a'); break;
                case 'e': sb.Append('\u001b'); break;
                case 'b': sb.Append('\b'); break;
                // If the digits are short or not hex, the guard fails and the default case keeps
                // the backslash.
                case 'x' when Hex(s, i + 1, 2, out int x): sb.Append((char)x); i += 2; break;
                case 'u' when Hex(s, i + 1, 4, out int u): sb.Append((char)u); i += 4; break;
                case 'c' when i + 1 < s.Length && char.IsAsciiLetter(s[i + 1]): sb.Append((char)(char.ToUpperInvariant(s[i + 1]) - '@')); i++; break;
                // Octal, up to three digits: \101 gives 64 + 0 + 1 = 65, "A". i already stands on
                // the first digit, hence the step of k - 1.
                case >= '0' and <= '7':
                    int v = 0, k = 0;
                    while (k < 3 && i + k < s.Length && s[i + k] is >= '0' and <= '7') { v = v * 8 + (s[i + k] - '0'); k++; }
                    sb.Append((char)v);
                    i += k - 1;
                    break;
                default:
                    // Punctuation loses its backslash, so an escaped quote becomes a bare one.
                    if (char.IsLetterOrDigit(n) || n == '_') sb.Append('\\');
                    sb.Append(n);
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool Hex(string s, int from, int count, out int value)
    {
        value = 0;
        // Checked first because AsSpan throws when the range runs past the end.
        if (from + count > s.Length) return false;
        return int.TryParse(s.AsSpan(from, count), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }
}
