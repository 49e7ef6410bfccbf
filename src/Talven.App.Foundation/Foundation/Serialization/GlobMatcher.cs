/*
 * Builds one anchored regular expression from the wildcard at construction, so IsMatch only has to
 * run it.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Talven.Foundation.Serialization;

/// <summary>Whole-text wildcard match: "*" any run (line breaks included), "?" any one character.</summary>
public class GlobMatcher
{
    private readonly Regex _regex;

    public GlobMatcher(string wildcard, bool ignoreCase = true)
    {
        var pattern = new StringBuilder("\\A");
        foreach (char c in wildcard)
        {
            // Any other character is escaped on its own: "a.b*" becomes \Aa\.b[\s\S]*\z, where the
            // dot matches only a dot.
            pattern.Append(c switch
            {
                '*' => "[\\s\\S]*",
                '?' => "[\\s\\S]",
                _ => Regex.Escape(c.ToString()),
            });
        }
        pattern.Append("\\z");
        var options = RegexOptions.CultureInvariant;
        if (ignoreCase) options |= RegexOptions.IgnoreCase;
        _regex = new Regex(pattern.ToString(), options);
    }

    public bool IsMatch(string text) => _regex.IsMatch(text);
}
