namespace Talven.Foundation.Serialization;

public static class StringUtility
{
    /// <summary>Appends <paramref name="str"/> to <paramref name="value"/>, with the prefix only between two non-empty parts.</summary>
    public static string? Add(string? value, string? prefixIfNotEmpty, string? str)
    {
        if (string.IsNullOrEmpty(str)) return value;
        if (string.IsNullOrEmpty(value)) return str;
        return value + (prefixIfNotEmpty ?? "") + str;
    }
}
