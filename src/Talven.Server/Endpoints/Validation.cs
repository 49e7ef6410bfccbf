namespace Talven.Server.Endpoints;

/// <summary>Shape checks for values that arrive from outside before they reach a query or a record.</summary>
internal static class Validation
{
    /// <summary>Letters, digits, '-', '_' and '.', at most maxLength characters: ids, keys, workspace names.</summary>
    public static bool IsToken(string? value, int maxLength) =>
        !string.IsNullOrEmpty(value) && value.Length <= maxLength &&
        value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && value != "." && value != "..";

    public static bool IsFileId(string? value) => Guid.TryParseExact(value, "D", out _) && value == value!.ToLowerInvariant();

    /// <summary>A file name without folders or control characters.</summary>
    public static bool IsFileName(string? value) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= 255 &&
        value.IndexOfAny(['/', '\\', '\0']) < 0 && !value.Any(char.IsControl) && value.Trim() is not ("." or "..");

    /// <summary>The extension of a name without its dot, or empty when it has none or an odd one.</summary>
    public static string ExtensionOf(string name)
    {
        var ext = Path.GetExtension(name).TrimStart('.');
        return ext.Length is > 0 and <= 16 && ext.All(char.IsAsciiLetterOrDigit) ? ext : "";
    }

    public static bool IsText(string? value, int maxLength) => value != null && value.Length <= maxLength && !value.Contains('\0');

    public static bool TryParseBool(string? value, bool fallback, out bool result)
    {
        if (string.IsNullOrEmpty(value)) { result = fallback; return true; }
        return bool.TryParse(value, out result);
    }
}
