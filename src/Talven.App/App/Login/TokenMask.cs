using System.Text.RegularExpressions;

namespace Talven.App.Login;

/// <summary>Masks the token values in a token answer (JSON or form text) before it reaches a log line or an analytics event.</summary>
public static partial class TokenMask
{
    public const string Masked = "***";

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        text = JsonToken().Replace(text, m => m.Groups[1].Value + Masked + "\"");
        return FormToken().Replace(text, m => m.Groups[1].Value + Masked);
    }

    [GeneratedRegex("(\"(?:access_token|refresh_token|id_token|code|code_verifier)\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex JsonToken();

    [GeneratedRegex("((?:^|[?&])(?:access_token|refresh_token|id_token|code|code_verifier)=)[^&#]*")]
    private static partial Regex FormToken();
}
