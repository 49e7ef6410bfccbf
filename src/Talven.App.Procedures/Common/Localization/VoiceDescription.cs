namespace Talven.Common.Localization;

/// <summary>One voice of the backend's text-to-speech voice list.</summary>
public class VoiceDescription
{
    public string? Name;
    public string? DisplayName;
    public string? LocalName;

    /// <summary>The name a request passes as its voice.</summary>
    public string? ShortName;

    public string? Gender;
    public string? Locale;
    public string? LocaleName;
    public List<string>? SecondaryLocaleList;
    public List<string>? StyleList;
    public string? SampleRateHertz;
    public string? VoiceType;
    public string? Status;
    public List<string>? RolePlayList;
    public Dictionary<string, string>? ExtendedPropertyMap;
    public string? WordsPerMinute;

    public override string ToString() => string.Join("\t", Name, Gender, Locale, LocaleName, WordsPerMinute);
}
