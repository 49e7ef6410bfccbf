namespace Talven.Engine.UI;

/// <summary>The per-character rules of the validated content types; '\0' means "rejected".</summary>
public static class InputValidator
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to insert at a position of the text, or '\0' when the rule rejects it.</summary>
    public static char Validate(CharacterValidation validation, ReadOnlySpan<char> text, int pos, char ch)
    {
        switch (validation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(ch)) return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-') return pos == 0 && !text.Contains('-') ? ch : '\0';
                if (ch is '.' or ',') return !text.Contains('.') && !text.Contains(',') && !(pos == 0 && text.StartsWith('-')) ? ch : '\0';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                return ValidateName(text, pos, ch);
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (EmailSpecials.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                    char next = pos < text.Length ? text[pos] : '\n';
                    return pos > 0 && prev != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            default:
                return ch;
        }
    }

    /// <summary>Letters, single spaces and one apostrophe between letters; each word starts upper case.</summary>
    private static char ValidateName(ReadOnlySpan<char> text, int pos, char ch)
    {
        char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
        if (char.IsLetter(ch))
        {
            bool wordStart = pos == 0 || prev == ' ';
            return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
        }
        if (ch == '\'') return char.IsLetter(prev) && !text.Contains('\'') ? ch : '\0';
        if (ch == ' ') return pos > 0 && prev != ' ' && prev != '\'' ? ch : '\0';
        return '\0';
    }
}
