using System.Globalization;

namespace Talven.Lobby;

/// <summary>Number texts of input fields: invariant parsing, rounding to a precision, and escaped backslashes.</summary>
public static partial class InputLimiter
{
    public const int RotationPrecision = 2;
    public const int FloatPrecision = 5;

    /// <summary>Every backslash becomes two.</summary>
    public static string? EscapeAllBackslashes(string? text) => text?.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>Every pair of backslashes becomes one.</summary>
    public static string? UnescapeBackslashes(string? text) => text?.Replace("\\\\", "\\", StringComparison.Ordinal);

    /// <summary>A float in the invariant culture, with white space, a sign, a point and an exponent allowed.</summary>
    public static bool GetFloat(string? inputString, out float result) =>
        float.TryParse(inputString, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>The value at that many decimals (a half goes to the even neighbour), without trailing zeros or point.</summary>
    public static string FloatToPrecision(float f, int precision)
    {
        if (precision <= 0)
        {
            double rounded = Math.Round((double)f, MidpointRounding.ToEven);
            int whole = double.IsFinite(rounded) && rounded >= int.MinValue && rounded <= int.MaxValue ? (int)rounded : int.MinValue;
            return whole.ToString(CultureInfo.InvariantCulture);
        }
        double power = Math.Pow(10, precision);
        double value = Math.Round(f * power, MidpointRounding.ToEven) / power;
        string text = value.ToString("f" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (text.Contains('.', StringComparison.Ordinal)) text = text.TrimEnd('0');
        return text.EndsWith('.') ? text[..^1] : text;
    }

    public static string FloatToPrecision(float f, PrecisionType? precisionType) => FloatToPrecision(f, PrecisionTypeToInt(precisionType));

    public static int PrecisionTypeToInt(PrecisionType? precisionType) => precisionType == PrecisionType.Rotation ? RotationPrecision : FloatPrecision;

    /// <summary>A number text at that many decimals; any other text unchanged.</summary>
    public static string? LimitNumberPrecision(string? inputString, int precision) =>
        GetFloat(inputString, out float value) ? FloatToPrecision(value, precision) : inputString;

    /// <summary>Floats at the precision's decimals and 32- and 64-bit integers whole; other types unchanged.</summary>
    public static string? LimitValueString(Type type, string? inputString, PrecisionType? precisionType = null)
    {
        if (type == typeof(float)) return LimitNumberPrecision(inputString, PrecisionTypeToInt(precisionType));
        if (type == typeof(int) || type == typeof(long)) return LimitNumberPrecision(inputString, 0);
        return inputString;
    }
}
