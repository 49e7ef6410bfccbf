/*
 * Compares the entries read from a workbook with what the procedure itself would export, and
 * returns the differences as sentences for the user. Languages are compared first, then sheets,
 * then voice ids. The ids are counted only within shared languages and comparable sheets, so a
 * missing language or sheet does not also show up as many missing entries.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Common.VoiceGuidance;

// What an import would change, worded for the user before it is applied.
public static partial class VoiceGuidanceImportExport
{
    public static async Task<List<string>> GetImportSpeechWarnings(List<VoiceEntry> voiceEntriesInFile, Procedure procedure, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        var warnings = new List<string>();
        var procedureLocales = languageBundles.Select(LocaleOf).ToList();
        // Languages come from the entries, so a language column in a sheet without any id does not
        // count as present.
        var fileLocales = voiceEntriesInFile.Select(e => e.Locale).Distinct(StringComparer.Ordinal).ToList();
        // Locales match case-sensitively: "de-DE" against "de-de" appears in both warnings.
        var onlyInFile = fileLocales.Where(l => !procedureLocales.Contains(l)).ToList();
        var onlyInProcedure = procedureLocales.Where(l => !fileLocales.Contains(l)).ToList();
        if (onlyInFile.Count > 0) warnings.Add("The following languages are present in the import but not in the procedure: " + string.Join(", ", onlyInFile));
        if (onlyInProcedure.Count > 0) warnings.Add("The following languages are present in the procedure but not in the import: " + string.Join(", ", onlyInProcedure));
        try
        {
            // Sends the procedure through export and import, so its texts take the same form and
            // filtering as a workbook's.
            var current = ImportSpeech(await ExportSpeech(procedure, languageBundles));
            var languages = new HashSet<string>(fileLocales.Where(procedureLocales.Contains), StringComparer.Ordinal);
            var sheets = new HashSet<VoiceSheet>();
            foreach (var (sheet, _) in Sheets)
            {
                bool inProcedure = current.Any(e => e.Sheet == sheet), inFile = voiceEntriesInFile.Any(e => e.Sheet == sheet);
                // A sheet on both sides or on neither is comparable; one absent from both just
                // adds no keys.
                if (inProcedure == inFile) sheets.Add(sheet);
                else if (inProcedure) warnings.Add(MissingSheetText(sheet));
            }
            // Collects ids in a set, so an id with texts in three languages counts once. With A
            // and B in the file and B and C in the procedure, one is added and one ignored.
            HashSet<string> Keys(IEnumerable<VoiceEntry> entries) =>
                new(entries.Where(e => languages.Contains(e.Locale) && sheets.Contains(e.Sheet)).Select(e => e.VoiceId), StringComparer.Ordinal);
            var fileKeys = Keys(voiceEntriesInFile);
            var procedureKeys = Keys(current);
            int added = fileKeys.Count(k => !procedureKeys.Contains(k));
            int ignored = procedureKeys.Count(k => !fileKeys.Contains(k));
            if (added > 1) warnings.Add(Count("There are {0} entries in the import that are not present in the procedure. These entries will not be added to the procedure.", added));
            else if (added == 1) warnings.Add(Count("There is {0} entry in the import that is not present in the procedure. This entry will not be added to the procedure.", added));
            if (ignored > 1) warnings.Add(Count("There are {0} entries in the procedure that are not present in the import. These entries will be ignored.", ignored));
            else if (ignored == 1) warnings.Add(Count("There is {0} entry in the procedure that is not present in the import. This entry will be ignored.", ignored));
        }
        catch (Exception e)
        {
            // A failed comparison is only logged; the warnings gathered so far, such as those on
            // languages, are still returned.
            Log.Exception(e);
        }
        return warnings;
    }

    private static string Count(string format, int n) => string.Format(CultureInfo.InvariantCulture, format, n);

    /// <summary>
    /// The last arm serves the sound files and would also catch any sheet added to the enumeration
    /// later.
    /// </summary>
    private static string MissingSheetText(VoiceSheet sheet) => sheet switch
    {
        VoiceSheet.StepGuidance => "The imported file does not contain any step guidance.",
        VoiceSheet.Questions => "The imported file does not contain any questions.",
        _ => "The imported file does not contain any sound files.",
    };
}
