/*
 * Turns the speech texts of a procedure into a workbook with a sheet each for step guidance,
 * questions and sound files, and reads such a workbook back into a flat list of entries. On
 * export, ExportSheets collects rows keyed by column name and WriteWorkbook lays them out under a
 * header of ID, Title and one column per locale. On import, ImportSheet finds the columns by their
 * header text and CellText turns each cell into text. Sheet names and headers tie the two
 * directions together, so changing one makes the import skip that part of workbooks written
 * before. The import only returns entries and leaves the procedure as it is.
 */
using System.Globalization;
using ClosedXML.Excel;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Common.VoiceGuidance;

/// <summary>
/// The spoken guidance of a procedure in all its languages out to an xlsx workbook and back, for translation outside
/// the builder, and the differences between a workbook and the procedure worded as warnings before an import.
/// </summary>
public static partial class VoiceGuidanceImportExport
{
    public const string StepGuidanceSheetName = "Step guidance";
    public const string QuestionsSheetName = "Questions";
    public const string SoundFilesSheetName = "Sound files";
    public const string ColumnId = "ID";
    public const string ColumnTitle = "Title";
    /// <summary>
    /// Written as the first columns on export and kept apart from the languages on import.
    /// </summary>
    public static readonly IReadOnlyList<string> HardwiredColumns = new[] { ColumnId, ColumnTitle };

    public enum VoiceSheet { StepGuidance = 0, Questions = 1, SoundFiles = 2 }

    /// <summary>One text read from a workbook.</summary>
    public sealed record VoiceEntry(VoiceSheet Sheet, string Locale, string VoiceId, string Text);

    /// <summary>
    /// Sets the order in which sheets are imported and compared; the names must match the keys that
    /// ExportSheets returns.
    /// </summary>
    private static readonly (VoiceSheet Sheet, string Name)[] Sheets =
    {
        (VoiceSheet.StepGuidance, StepGuidanceSheetName), (VoiceSheet.Questions, QuestionsSheetName), (VoiceSheet.SoundFiles, SoundFilesSheetName),
    };

    /// <summary>
    /// Gives the column header on export and the locale compared in the warnings, so both must come
    /// from here to match. The bundle's name stands in when no locale is set.
    /// </summary>
    private static string LocaleOf(LocalizedBundle bundle) => bundle.LanguageData?.Locale ?? bundle.Name;

    public static async Task ExportSpeech(string path, Procedure procedure, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        // The workbook is finished in memory first, so a failing export leaves an existing file at
        // the path untouched.
        byte[] bytes = await ExportSpeech(procedure, languageBundles);
        await File.WriteAllBytesAsync(path, bytes);
    }

    public static Task<byte[]> ExportSpeech(Procedure procedure, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        // The rows are collected before the task starts, so the background work uses only these
        // copies and never reads the procedure or the bundles.
        var sheets = ExportSheets(procedure, languageBundles);
        var columns = new List<string>(HardwiredColumns);
        foreach (var bundle in languageBundles) columns.Add(LocaleOf(bundle));
        return Task.Run(() => WriteWorkbook(sheets, columns));
    }

    private static byte[] WriteWorkbook(Dictionary<string, List<Dictionary<string, string>>> sheets, List<string> columns)
    {
        using var workbook = new XLWorkbook();
        foreach (var (name, rows) in sheets)
        {
            var sheet = workbook.Worksheets.Add(name);
            for (int c = 0; c < columns.Count; c++) SetText(sheet.Cell(1, c + 1), columns[c]);
            // Cells count from 1 and row 1 is the header, so data row 0 goes to worksheet row 2. A
            // missing key leaves its cell empty, and the separator rows between questions have no
            // keys at all.
            for (int r = 0; r < rows.Count; r++)
                for (int c = 0; c < columns.Count; c++)
                    if (rows[r].TryGetValue(columns[c], out var text)) SetText(sheet.Cell(r + 2, c + 1), text);
            // Keeps the header and the two hardwired columns in view while scrolling; the column
            // count must follow HardwiredColumns.
            sheet.SheetView.FreezeRows(1);
            sheet.SheetView.FreezeColumns(2);
        }
        using var stream = new MemoryStream();
        workbook.SaveAs(stream);
        return stream.ToArray();
    }

    // Every cell is text: a guidance line that starts with "=" or looks like a number stays what it was.
    private static void SetText(IXLCell cell, string text)
    {
        cell.SetValue(text);
        cell.DataType = XLDataType.Text;
    }

    /// <summary>
    /// Returns all three sheets even when they have no rows, so an exported workbook has each sheet
    /// with at least its header.
    /// </summary>
    public static Dictionary<string, List<Dictionary<string, string>>> ExportSheets(Procedure procedure, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        var steps = new List<Dictionary<string, string>>();
        var questions = new List<Dictionary<string, string>>();
        var sounds = new List<Dictionary<string, string>>();
        // Null groups, steps and lists are passed over here and in the loops below. Steps without
        // speech in any language get no row.
        foreach (var group in procedure.StepGroups ?? new List<StepGroup>())
            foreach (var step in group?.Steps ?? new List<Step>())
                if (step is not null) AddRow(steps, step.ID, step.UID, languageBundles, false);
        foreach (var group in procedure.StepGroups ?? new List<StepGroup>())
            foreach (var step in group?.Steps ?? new List<Step>())
                foreach (var operation in step?.Operations ?? new List<Operation?>())
                    AddQuestionOperation(questions, operation, languageBundles);
        // Works on a copy, so that appending the grouped events does not change the procedure's
        // own list.
        var events = new List<EventConfiguration>(procedure.EventConfigurations ?? new List<EventConfiguration>());
        foreach (var group in procedure.EventGroups ?? new List<EventGroup>()) events.AddRange(group?.Events ?? new List<EventConfiguration>());
        foreach (var configuration in events)
            foreach (var step in configuration?.Steps ?? new List<EventStep>())
                foreach (var operation in step?.Operations ?? new List<Operation?>())
                    AddQuestionOperation(questions, operation, languageBundles);
        // Only sounds generated from text are exported, and they get a row even while no language
        // has a text yet.
        foreach (var sound in procedure.Sounds ?? new())
            if (sound is { GenerateFromText: true }) AddRow(sounds, sound.FileName, sound.UID, languageBundles, true);
        return new Dictionary<string, List<Dictionary<string, string>>>
        {
            [StepGuidanceSheetName] = steps, [QuestionsSheetName] = questions, [SoundFilesSheetName] = sounds,
        };
    }

    /// <summary>
    /// Adds one row, or none if the id has no key after prefix removal or if addEmptyRow is false
    /// and no language has speech. The ID column keeps the full id with its prefix, while the
    /// speech lookup uses the key without it.
    /// </summary>
    public static void AddRow(List<Dictionary<string, string>> sheet, string? caption, string? uid, IReadOnlyList<LocalizedBundle> languageBundles, bool addEmptyRow)
    {
        if (ProcedureIDSet.RemovePrefix(uid) is null) return;
        if (!addEmptyRow && IsEmptySpeech(uid, languageBundles)) return;
        var row = new Dictionary<string, string>(StringComparer.Ordinal) { [ColumnId] = uid!, [ColumnTitle] = caption ?? "" };
        // Locales should be distinct: if two bundles share one, the later text replaces the
        // earlier in the row.
        foreach (var bundle in languageBundles) row[LocaleOf(bundle)] = GetVoiceFromBundle(uid, bundle);
        sheet.Add(row);
    }

    public static void AddQuestionOperation(List<Dictionary<string, string>> sheet, Operation? operation, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        if (operation is not QuizOperation quiz) return;
        // An empty row sets this question apart from the one before; the import skips it because
        // it has no id.
        if (sheet.Count > 0) sheet.Add(new Dictionary<string, string>(StringComparer.Ordinal));
        AddRow(sheet, string.IsNullOrEmpty(quiz.DisplayText) ? "Question" : quiz.DisplayText, quiz.QuestionID, languageBundles, true);
        // Captions count from 1: the answer at index 1 gives the rows "Answer 2" and "Feedback 2".
        for (int i = 0; i < quiz.Answers.Count; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            AddRow(sheet, "Answer " + n, quiz.Answers[i]?.AnswerID, languageBundles, true);
            AddRow(sheet, "Feedback " + n, quiz.Answers[i]?.FeedbackID, languageBundles, true);
        }
    }

    /// <summary>
    /// True when the key is blank or no bundle gives any text once markup is removed. An empty
    /// bundle list therefore also counts as empty speech.
    /// </summary>
    public static bool IsEmptySpeech(string? uid, IReadOnlyList<LocalizedBundle> languageBundles)
    {
        if (string.IsNullOrWhiteSpace(ProcedureIDSet.RemovePrefix(uid))) return true;
        foreach (var bundle in languageBundles)
            if (GetVoiceFromBundle(uid, bundle).Length > 0) return false;
        return true;
    }

    /// <summary>
    /// Returns "" for a missing key, dictionary or entry, so a caller cannot tell a missing text
    /// from an empty one. The result has its markup removed and can differ from the stored text.
    /// </summary>
    public static string GetVoiceFromBundle(string? voiceId, LocalizedBundle bundle)
    {
        string? key = ProcedureIDSet.RemovePrefix(voiceId);
        if (key is null || bundle.SpeechDictionary is not { } speech || !speech.TryGetValue(key, out var text)) return "";
        return ProcedureLanguageData.RemoveMarkupFromVoiceText(text);
    }

    /// <summary>
    /// Problems found in cells and sheets go only to the log here, since no collection is passed.
    /// </summary>
    public static List<VoiceEntry> ImportSpeech(string path) => ImportSpeech(path, null);

    /// <summary>The entries of the workbook at the path; what could not be read as it stands is added to problems, worded for the user.</summary>
    public static List<VoiceEntry> ImportSpeech(string path, ICollection<string>? problems) => Import(() => new XLWorkbook(path), problems);

    public static List<VoiceEntry> ImportSpeech(byte[] byteArray) => Import(() => new XLWorkbook(new MemoryStream(byteArray)), null);

    /// <summary>
    /// Takes a function instead of a workbook so that a failure to open it is caught here: the
    /// caller then gets an empty list and the log a warning.
    /// </summary>
    private static List<VoiceEntry> Import(Func<XLWorkbook> open, ICollection<string>? problems)
    {
        var entries = new List<VoiceEntry>();
        XLWorkbook workbook;
        try
        {
            workbook = open();
        }
        catch (Exception e)
        {
            Log.Warning("[VoiceGuidance] The workbook could not be read: " + e.Message);
            return entries;
        }
        // Entries of the sheets follow one another in the order of Sheets, and a sheet that fails
        // does not stop the next.
        using (workbook)
            foreach (var (sheet, name) in Sheets) ImportSheet(workbook, sheet, name, entries, problems);
        return entries;
    }

    public static void ImportSheet(XLWorkbook source, VoiceSheet sheet, string sheetName, List<VoiceEntry> voiceEntries) =>
        ImportSheet(source, sheet, sheetName, voiceEntries, null);

    private static void ImportSheet(XLWorkbook source, VoiceSheet sheet, string sheetName, List<VoiceEntry> voiceEntries, ICollection<string>? problems)
    {
        List<Dictionary<string, string>> rows;
        if (!source.TryGetWorksheet(sheetName, out var worksheet))
        {
            // The warnings name a sheet the procedure needs and the file lacks.
            Log.Warning("[VoiceGuidance] The workbook has no sheet \"" + sheetName + "\".");
            return;
        }
        try
        {
            rows = ReadRows(worksheet, sheetName, problems);
        }
        catch (Exception e)
        {
            Log.Warning("[VoiceGuidance] The sheet \"" + sheetName + "\" could not be read: " + e.Message);
            problems?.Add("The sheet \"" + sheetName + "\" could not be read (" + e.Message + "); its texts are left out.");
            return;
        }
        if (rows.Count == 0) return;
        string? idColumn = null;
        var languages = new Dictionary<string, string>(StringComparer.Ordinal);
        // The first row maps header texts to column letters, so columns may stand in any order.
        // With ID in A, Title in B and "en" in C, idColumn is "A" and languages maps "en" to "C".
        // A header met twice keeps the later column.
        foreach (var (column, header) in rows[0])
        {
            // Headers must match exactly, including case. Title is not imported; any other header
            // is taken as a locale.
            if (header == ColumnId) idColumn = column;
            else if (!HardwiredColumns.Contains(header)) languages[header] = column;
        }
        // Without an ID column no text can be assigned, so the sheet yields nothing.
        if (idColumn is null) return;
        for (int r = 1; r < rows.Count; r++)
        {
            // Skips rows without an id, among them the separators between questions.
            if (!rows[r].TryGetValue(idColumn, out var id) || id.Length == 0) continue;
            // An empty language cell still gives an entry, with "" as its text: two rows with ids
            // and three languages make six entries.
            foreach (var (locale, column) in languages)
                if (locale.Length > 0) voiceEntries.Add(new VoiceEntry(sheet, locale, id, rows[r].GetValueOrDefault(column, "")));
        }
    }

    // Rows from A1 on, each a map from column letter to the cell's text.
    private static List<Dictionary<string, string>> ReadRows(IXLWorksheet worksheet, string sheetName, ICollection<string>? problems)
    {
        var rows = new List<Dictionary<string, string>>();
        var last = worksheet.LastRowUsed();
        if (last is null) return rows;
        // Starts at row 1 even if that row is empty, so the list's first item is always the header
        // row and later rows keep their place.
        for (int r = 1; r <= last.RowNumber(); r++)
        {
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            // Only used cells are entered, so readers of a row must expect missing column letters.
            foreach (var cell in worksheet.Row(r).CellsUsed()) row[cell.Address.ColumnLetter] = CellText(cell, sheetName, problems);
            rows.Add(row);
        }
        return rows;
    }

    // A formula that cannot be worked out (=1/0, a function nobody defined) costs its own cell, never the sheet: the
    // value the file last saved for it is kept, otherwise the cell holds the error a spreadsheet would show, and an
    // error is reported so the user sees it before the import goes on.
    private static string CellText(IXLCell cell, string sheetName, ICollection<string>? problems)
    {
        try
        {
            // Reading the value can evaluate the formula and throw, so the test stands inside the
            // try. Cells without a formula go straight to GetString.
            return cell.HasFormula && cell.Value is XLHyperlink link ? LinkText(cell, link) : cell.GetString();
        }
        catch (Exception failure) when (cell.HasFormula && failure is not OutOfMemoryException)
        {
            var e = CauseOf(cell) ?? failure;
            // The invariant culture keeps a saved number such as 1.5 the same on every machine.
            string? cached = Convert.ToString(cell.CachedValue, CultureInfo.InvariantCulture);
            // For =1/0 with no saved value the text becomes "#DIV/0!" and is reported; with a
            // saved 5 it is "5" and only the log mentions it.
            string text = string.IsNullOrEmpty(cached) ? ErrorValue(e) : cached;
            // A saved value can itself be an error such as "#N/A", so the text is tested and not
            // where it came from.
            bool error = text.StartsWith('#');
            Log.Warning("[VoiceGuidance] Cell " + cell.Address + " of the sheet \"" + sheetName + "\" holds a formula that cannot be worked out ("
                + e.Message + "); " + (error ? "it reads as " + text : "its saved value is used"));
            if (error)
                problems?.Add("Cell " + cell.Address + " of the sheet \"" + sheetName + "\" holds a formula that cannot be worked out: it is imported as " + text + ".");
            return text;
        }
    }

    // A HYPERLINK formula works out to the link object, whose text is its type name: the cell holds what a spreadsheet
    // shows, the saved value where the file has one, else the friendly name, else the address.
    private static string LinkText(IXLCell cell, XLHyperlink link)
    {
        string? cached = Convert.ToString(cell.CachedValue, CultureInfo.InvariantCulture);
        // A saved value equal to the type name is only the link object turned to text, so it is
        // passed over.
        if (!string.IsNullOrEmpty(cached) && cached != typeof(XLHyperlink).FullName) return cached;
        if (!string.IsNullOrEmpty(link.Tooltip)) return link.Tooltip;
        return link.IsExternal ? link.ExternalAddress?.OriginalString ?? "" : link.InternalAddress ?? "";
    }

    // The text conversion hides why the formula failed; working it out again tells.
    private static Exception? CauseOf(IXLCell cell)
    {
        // Returns null if the second evaluation succeeds; CellText then falls back on the failure
        // it caught first.
        try
        {
            _ = cell.Value;
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return e;
        }
    }

    /// <summary>
    /// Each result must start with '#', because CellText recognises an error by that character.
    /// Exceptions without an arm of their own read as "#VALUE!".
    /// </summary>
    private static string ErrorValue(Exception e) => e switch
    {
        ClosedXML.Excel.CalcEngine.Exceptions.DivisionByZeroException or DivideByZeroException => "#DIV/0!",
        ClosedXML.Excel.CalcEngine.Exceptions.NameNotRecognizedException => "#NAME?",
        ClosedXML.Excel.CalcEngine.Exceptions.CellReferenceException => "#REF!",
        ClosedXML.Excel.CalcEngine.Exceptions.NoValueAvailableException => "#N/A",
        ClosedXML.Excel.CalcEngine.Exceptions.NullValueException => "#NULL!",
        ClosedXML.Excel.CalcEngine.Exceptions.NumberException => "#NUM!",
        _ => "#VALUE!",
    };
}
