using System.Globalization;
using System.Text.RegularExpressions;

namespace Talven.Lobby;

/// <summary>Input validation of text and number fields; here the precision kinds that number rows use and the sentence case of labels.</summary>
public static partial class InputLimiter
{
    [GeneratedRegex("[a-z][A-Z]|[A-Z]{2,}[a-z]")]
    private static partial Regex LooksCamelOrPascal();

    [GeneratedRegex("(?<=[a-z])(?=[A-Z])|(?<=[A-Z])(?=[A-Z][a-z])")]
    private static partial Regex CamelBoundary();

    [GeneratedRegex(@"^\d+[A-Z]{1,4}$")]
    private static partial Regex DigitAcronym();

    /// <summary>Trimmed; an identifier split into words; words lower-cased except acronyms; the first letter capitalised.</summary>
    public static string? EnforceSentenceCase(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return text;
        text = text.Trim();
        if (!text.Contains(' ') && LooksCamelOrPascal().IsMatch(text)) text = CamelBoundary().Replace(text, " ");
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < words.Length; i++)
        {
            if (IsAcronym(words[i])) continue;
            words[i] = words[i].ToLower(CultureInfo.InvariantCulture);
            if (i == 0) words[0] = char.ToUpper(words[0][0], CultureInfo.InvariantCulture) + words[0][1..];
        }
        return string.Join(' ', words);
    }

    private static bool IsAcronym(string word)
    {
        int letters = 0;
        bool allUpper = true;
        foreach (char c in word)
        {
            if (!char.IsLetter(c)) continue;
            letters++;
            if (!char.IsUpper(c)) allUpper = false;
        }
        return (letters > 1 && allUpper) || DigitAcronym().IsMatch(word);
    }

    public enum PrecisionType
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }
}
