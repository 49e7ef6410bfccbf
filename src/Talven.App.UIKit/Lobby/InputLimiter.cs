using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Lobby;

/// <summary>
/// Limits what can be typed into the text field on its object (kind of characters, length) and keeps the field's
/// backslashes escaped: each visible backslash is stored as a pair. Its static functions escape and unescape text,
/// write numbers to a fixed precision and turn identifiers into sentence case for labels.
/// </summary>
public partial class InputLimiter : Component
{
    public enum InputType
    {
        SpaceId = 0,
        Anything = 1,
        Speech = 2,
        Integer = 3,
        Float = 4,
        Version = 5,
        NormalLine = 6,
    }

    public enum PrecisionType
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    public const int FloatPrecision = 5;
    public const int RotationPrecision = 2;
    private const string SpaceIdExtras = "_- ";
    private const string FloatExtras = "-+.eE";

    public InputType AllowedType = InputType.NormalLine;
    public int NormalLengthLimit = 500;

    /// <summary>The most characters in every mode; 0 or less for no limit.</summary>
    public int AnyLengthLimit;

    private InputField? _input;

    // The field's text when it last held no lone backslash: a change is checked only where it differs from this.
    private string? _escapedText;

    [GeneratedRegex("[a-z][A-Z]|[A-Z]{2,}[a-z]")]
    private static partial Regex LooksCamelOrPascal();

    [GeneratedRegex("(?<=[a-z])(?=[A-Z])|(?<=[A-Z])(?=[A-Z][a-z])")]
    private static partial Regex CamelBoundary();

    [GeneratedRegex(@"^\d+[A-Z]{1,4}$")]
    private static partial Regex DigitAcronym();

    public InputField? Input => _input;

    protected override void Awake()
    {
        _input = GetComponent<InputField>();
        if (_input is null) return;
        _input.OnValidateInput = DoValidateInput;
        _input.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        if (_input is null) return;
        if (_input.OnValidateInput == DoValidateInput) _input.OnValidateInput = null;
        _input.OnValueChanged.RemoveListener(OnValueChanged);
    }

    /// <summary>The character to insert at the index of the text, or 0 to refuse it.</summary>
    public char DoValidateInput(string text, int charIndex, char addedChar)
    {
        if (AnyLengthLimit > 0 && text.Length >= AnyLengthLimit) return '\0';
        bool accepted = AllowedType switch
        {
            InputType.SpaceId => char.IsLetterOrDigit(addedChar) || SpaceIdExtras.Contains(addedChar),
            InputType.Anything => true,
            InputType.Speech => addedChar == '\n' || !char.IsControl(addedChar),
            InputType.Integer => char.IsDigit(addedChar) || addedChar == '-',
            InputType.Float => char.IsDigit(addedChar) || FloatExtras.Contains(addedChar),
            InputType.Version => char.IsDigit(addedChar) || addedChar == '.',
            InputType.NormalLine => text.Length < NormalLengthLimit && !char.IsControl(addedChar),
            _ => false,
        };
        if (!accepted) return '\0';
        if (addedChar != '\\') return addedChar;
        // One typed backslash is stored as a pair: the first goes in here, the field inserts the second behind it.
        if (_input is not null)
        {
            _input.SetTextWithoutNotify(text.Insert(charIndex, "\\"));
            _input.CaretPosition = charIndex + 1;
        }
        return '\\';
    }

    /// <summary>Keeps the field's backslashes in pairs; deleting one of a pair deletes both.</summary>
    public void OnValueChanged(string text)
    {
        if (_input is null) return;
        if (!HasUnescapedBackslash(text, _escapedText))
        {
            _escapedText = text;
            return;
        }
        string escaped = EscapeUnescapedBackslashes(text)!;
        int at = 0;
        while (at < text.Length && text[at] == escaped[at]) at++;
        bool oneInserted = escaped.Length == text.Length + 1 && string.CompareOrdinal(escaped, at + 1, text, at, text.Length - at) == 0;
        if (oneInserted && at != 0 && text[at - 1] == '\\' && escaped[at] == '\\')
        {
            string removed = escaped.Remove(at - 1, 2);
            int caret = _input.CaretPosition;
            _input.SetTextWithoutNotify(removed);
            _input.CaretPosition = Math.Min(caret, CountVisibleCharsUntil(removed, at - 1));
            _escapedText = removed;
            return;
        }
        _input.SetTextWithoutNotify(escaped);
        _escapedText = escaped;
    }

    public static string? EscapeAllBackslashes(string? text) => text?.Replace("\\", "\\\\", StringComparison.Ordinal);

    public static string? UnescapeBackslashes(string? text) => text?.Replace("\\\\", "\\", StringComparison.Ordinal);

    /// <summary>Whether a backslash stands alone, scanning pairs from the start as the escaping does.</summary>
    private static bool HasUnescapedBackslash(ReadOnlySpan<char> span)
    {
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i] != '\\') continue;
            if (i + 1 >= span.Length || span[i + 1] != '\\') return true;
            i++;
        }
        return false;
    }

    /// <summary>
    /// The same for a text that differs from one known to hold no lone backslash by one inserted or removed stretch:
    /// only the runs of backslashes at that stretch can have changed, so typing into a long field does not scan it.
    /// </summary>
    private static bool HasUnescapedBackslash(string text, string? known)
    {
        if (known is null) return HasUnescapedBackslash(text);
        var now = text.AsSpan();
        var before = known.AsSpan();
        int start = now.CommonPrefixLength(before);
        int grown = now.Length - before.Length;
        int end = start + Math.Max(grown, 0);
        bool restKept = grown >= 0 ? now[end..].SequenceEqual(before[start..]) : now[start..].SequenceEqual(before[(start - grown)..]);
        if (!restKept) return HasUnescapedBackslash(text);
        while (start > 0 && now[start - 1] == '\\') start--;
        while (end < now.Length && now[end] == '\\') end++;
        // The stretch now begins and ends at the edges of whole runs, so pairs scanned from its start are the text's pairs.
        return HasUnescapedBackslash(now[start..end]);
    }

    /// <summary>A backslash already followed by a second stays a pair; any other gets its second.</summary>
    public static string? EscapeUnescapedBackslashes(string? text)
    {
        if (text is null || !HasUnescapedBackslash(text)) return text;
        var sb = new StringBuilder(text.Length + 4);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            sb.Append("\\\\");
            if (i + 1 < text.Length && text[i + 1] == '\\') i++;
        }
        return sb.ToString();
    }

    /// <summary>The characters before the index, a pair of backslashes counting as one.</summary>
    public static int CountVisibleCharsUntil(string text, int diffIndex)
    {
        int limit = Math.Clamp(diffIndex, 0, text.Length);
        int pairs = 0;
        for (int at = text.IndexOf("\\\\", StringComparison.InvariantCulture); at >= 0 && at < limit; at = text.IndexOf("\\\\", at + 2, StringComparison.InvariantCulture))
            pairs++;
        return limit - pairs;
    }

    public static bool GetFloat(string? inputString, out float result) =>
        float.TryParse(inputString, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>The value to that many decimals (halves to even) without trailing zeros or point.</summary>
    public static string FloatToPrecision(float f, int precision)
    {
        if (precision <= 0)
        {
            double rounded = Math.Round((double)f, MidpointRounding.ToEven);
            return (double.IsInfinity(rounded) || double.IsNaN(rounded) || rounded > int.MaxValue || rounded < int.MinValue
                ? int.MinValue : (int)rounded).ToString(CultureInfo.InvariantCulture);
        }
        float power = MathF.Pow(10f, precision);
        float value = MathF.Round(f * power, MidpointRounding.ToEven) / power;
        string text = value.ToString("f" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int end = text.Length;
        while (end > 0 && text[end - 1] == '0') end--;
        if (end > 0 && text[end - 1] == '.') end--;
        return text[..end];
    }

    public static string FloatToPrecision(float f, PrecisionType? precisionType) => FloatToPrecision(f, PrecisionTypeToInt(precisionType));

    public static int PrecisionTypeToInt(PrecisionType? precisionType) => precisionType == PrecisionType.Rotation ? RotationPrecision : FloatPrecision;

    public static string LimitNumberPrecision(string inputString, int precision) =>
        GetFloat(inputString, out float value) ? FloatToPrecision(value, precision) : inputString;

    /// <summary>A float's text to its precision kind's decimals, an integer's to none; any other type's unchanged.</summary>
    public static string LimitValueString(Type type, string inputString, PrecisionType? precisionType = null)
    {
        if (type == typeof(float)) return LimitNumberPrecision(inputString, PrecisionTypeToInt(precisionType));
        if (type == typeof(int) || type == typeof(long)) return LimitNumberPrecision(inputString, 0);
        return inputString;
    }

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
}
