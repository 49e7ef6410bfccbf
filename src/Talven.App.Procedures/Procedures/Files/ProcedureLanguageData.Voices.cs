/*
 * Loads the list of text-to-speech voices once and answers lookups between locales, language names
 * and voices. GeneralInit fetches the list through ListVoices and hands it to FillCatalogue, which
 * builds the static tables that all instances share. Until that has happened the lookups return
 * empty lists or null, and GetNameFromLocale falls back on the .NET culture data. The tables are
 * keyed by lower-case codes with an underscore, such as "en_us"; CountryCodeSpeech turns an
 * instance's locale into the hyphenated form that UpdateSpeech sends.
 */
using System.Globalization;
using Talven.Backend.Queue;
using Talven.Common.Localization;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Files;

/// <summary>The voice catalogue: every text-to-speech voice of the service and the languages they speak, filled once per run.</summary>
public partial class ProcedureLanguageData
{
    private static bool _initRun;
    private static List<VoiceDescription> _allVoices = new();
    private static readonly List<string> _allLanguageCodes = new();
    private static readonly List<string> _allLanguageNames = new();
    private static readonly Dictionary<string, List<VoiceDescription>> _voicesForLanguage = new();
    private static readonly Dictionary<string, string> _languageNameToCode = new();
    private static readonly Dictionary<string, string> _languageCodeToName = new();
    private static readonly TypeDict NoTypeNames = new(Array.Empty<Type>());

    static ProcedureLanguageData() => StaticResets.Register("ProcedureLanguageData.VoiceCatalogue", () =>
    {
        _initRun = false;
        // Replaced rather than cleared, because the field holds the very list that was passed to
        // FillCatalogue. With _initRun back to false, the next GeneralInit loads again.
        _allVoices = new List<VoiceDescription>();
        _allLanguageCodes.Clear();
        _allLanguageNames.Clear();
        _voicesForLanguage.Clear();
        _languageNameToCode.Clear();
        _languageCodeToName.Clear();
    });

    public static IReadOnlyList<string> AllLanguageNames => _allLanguageNames;

    public static IReadOnlyList<VoiceDescription> AllVoices => _allVoices;

    /// <summary>Loads the catalogue on the first call; every later call returns null at once, even while loading or after a failure.</summary>
    public static async Task<string?> GeneralInit()
    {
        if (_initRun) return null;
        // Set before the first await, so a second call during loading does not send another
        // request. A null result therefore means "no error to report", not "the catalogue is
        // ready".
        _initRun = true;
        Log.Info("[ProcedureLanguageData] Running ProcedureLanguageData GeneralInit");
        var (voices, error) = await ListVoices();
        if (error is not null || voices is null)
        {
            Log.Error(error ?? "No voices");
            return error ?? "No voices";
        }
        FillCatalogue(voices);
        return null;
    }

    /// <summary>The tables from a voice list: a language per main locale, in order of first appearance; names sorted.</summary>
    internal static void FillCatalogue(List<VoiceDescription> voices)
    {
        // The list is kept by reference, not copied, so later changes to it show in AllVoices.
        _allVoices = voices;
        Log.Info("[ProcedureLanguageData] Got " + voices.Count + " voices");
        _allLanguageCodes.Clear();
        _voicesForLanguage.Clear();
        foreach (var voice in voices)
        {
            if (voice is null) continue;
            // A voice without a locale falls under the empty code.
            string code = ToLocaleCode(voice.Locale);
            // The first voice of a code opens the language and gives it its display name; later
            // voices of that code only join the list.
            if (!_voicesForLanguage.TryGetValue(code, out var list))
            {
                _voicesForLanguage[code] = list = new List<VoiceDescription>();
                _allLanguageNames.Add(voice.LocaleName ?? "");
                _allLanguageCodes.Add(code);
                _languageNameToCode[voice.LocaleName ?? ""] = code;
            }
            list.Add(voice);
        }
        // A second pass, because a secondary locale may belong to a language whose first voice
        // comes later in the list. A locale that is nobody's main locale gets no entry: a voice
        // with secondary "de-DE" is added only if some voice has it as its main one. The Contains
        // check keeps a voice from being listed twice.
        foreach (var voice in voices)
        foreach (var secondary in voice?.SecondaryLocaleList ?? new List<string>())
            if (_voicesForLanguage.TryGetValue(ToLocaleCode(secondary), out var list) && !list.Contains(voice!)) list.Add(voice!);
        // Only the names are sorted, so from here on an index into them does not match
        // _allLanguageCodes; go from name to code through GetLocaleFor.
        _allLanguageNames.Sort(StringComparer.Ordinal);
        Log.Info("[ProcedureLanguageData] Final count of languageNames " + _allLanguageNames.Count + " Public " + _allLanguageNames.Count);
        _languageCodeToName.Clear();
        // Built from the name table, so if two codes share a name only the later one is found
        // here, and the other is named by the culture data.
        foreach (var (name, code) in _languageNameToCode) _languageCodeToName[code.ToLowerInvariant()] = name;
    }

    /// <summary>
    /// Brings the service's form into the form of the table keys: "de-DE" becomes "de_de".
    /// </summary>
    private static string ToLocaleCode(string? locale) => (locale ?? "").ToLowerInvariant().Replace('-', '_');

    public static async Task<(List<VoiceDescription>? Voices, string? Error)> ListVoices()
    {
        // A missing backend is returned as an error text, not thrown.
        var storage = TextToSpeechWrapper.Backend;
        if (storage is null)
        {
            Log.Error("[ProcedureLanguageData] Failed to list voices: no backend client");
            return (null, "No backend client");
        }
        var (json, error) = await storage.RunVoiceListRequest(OperationPriority.High);
        if (error is not null)
        {
            Log.Error("[ProcedureLanguageData] Failed to list voices: " + error);
            return (null, error.ToString());
        }
        // A null body is read as an empty list, which gives an empty catalogue and no error.
        return (JsonHelper.FromJson<List<VoiceDescription>>(json ?? "[]", NoTypeNames), null);
    }

    /// <summary>
    /// The code must already have the form of the keys: "en_us" is found, "en-US" is not. A known
    /// code returns the catalogue's own list, so a caller must not change it.
    /// </summary>
    public static List<VoiceDescription> GetVoicesForLanguage(string? localeCode) =>
        localeCode is not null && _voicesForLanguage.TryGetValue(localeCode, out var voices) ? voices : new List<VoiceDescription>();

    /// <summary>
    /// The name must match exactly, case included, as listed in AllLanguageNames.
    /// </summary>
    public static string? GetLocaleFor(string? languageName) =>
        languageName is not null && _languageNameToCode.TryGetValue(languageName, out var code) ? code : null;

    /// <summary>The English name of a locale; the language tag itself when the culture database does not know it.</summary>
    public static string GetNameFromLocale(string locale, bool removeRegion)
    {
        // The service's own name wins over the culture data. Only case is evened out here, so
        // "en-US" with a hyphen misses the catalogue and goes on to the culture lookup.
        if (!_languageCodeToName.TryGetValue(locale.ToLowerInvariant(), out var name))
        {
            string tag = locale.Replace('_', '-').ToLowerInvariant();
            try
            {
                // With predefinedOnly an unknown tag throws instead of yielding a made-up culture;
                // the catch depends on that to return the tag.
                var culture = CultureInfo.GetCultureInfo(tag, predefinedOnly: true);
                name = culture.EnglishName;
            }
            catch (CultureNotFoundException)
            {
                return tag;
            }
        }
        if (removeRegion)
        {
            // Cuts the bracketed part and the character before it: in "English (United States)"
            // open is 8, close 22 and start 7, so 16 characters go and "English" remains. Without
            // a closing bracket everything to the end goes; Math.Max covers a name that begins
            // with the bracket.
            int open = name.IndexOf('(');
            if (open >= 0)
            {
                int close = name.IndexOf(')', open);
                int start = Math.Max(0, open - 1);
                name = name.Remove(start, (close < 0 ? name.Length : close + 1) - start);
            }
        }
        return name;
    }

    /// <summary>The region part of a locale ("pt_br" gives "br"); null without one.</summary>
    public static string? GetCountry(string? locale)
    {
        if (locale is null) return null;
        // Only the underscore separates, so "pt-br" counts as having no region and gives null.
        var parts = locale.ToLowerInvariant().Split('_');
        return parts.Length > 1 ? parts[1] : null;
    }

    /// <summary>The service's language code ("en_us" gives "en-US"); a locale without region is passed as it is.</summary>
    public string? CountryCodeSpeech
    {
        get
        {
            if (Locale is null) return null;
            int split = Locale.IndexOf('_');
            // The split is at the first underscore; everything after it is put in upper case,
            // while the language part keeps its case.
            return split < 0 ? Locale : Locale[..split] + "-" + Locale[(split + 1)..].ToUpperInvariant();
        }
    }
}
