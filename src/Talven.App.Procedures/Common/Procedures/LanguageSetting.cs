namespace Talven.Common.Procedures;

/// <summary>One language of a procedure and the speech voice used for it.</summary>
public class LanguageSetting
{
    /// <summary>A locale code such as "en_us".</summary>
    public string? Locale;

    /// <summary>The text-to-speech voice name for that language.</summary>
    public string? Voice;

    public override string ToString() => (Locale ?? "Null") + "," + (Voice ?? "Null");
}
