/*
 * Covers the round trip of voice guidance texts between a procedure with its language bundles and
 * an Excel workbook. Export tests read the written bytes back with ClosedXML; import tests build
 * workbooks by hand, with gaps, formulas or missing sheets, and compare the resulting VoiceEntry
 * list. GetImportSpeechWarnings then compares such a list with a procedure and its bundles and
 * words the differences. Ids carry a prefix in the procedure and the workbook, such as "S#s1", but
 * not in the bundles, where the key is "s1".
 */
using ClosedXML.Excel;
using Talven.Common.Procedures;
using Talven.Common.VoiceGuidance;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;
using static Talven.Common.VoiceGuidance.VoiceGuidanceImportExport;

namespace Talven.Tests.Media;

/// <summary>The guidance workbook: its sheets as written, read back, and the warnings of an import.</summary>
public sealed class VoiceGuidanceWorkbookTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-workbook-" + Guid.NewGuid().ToString("N"));

    public VoiceGuidanceWorkbookTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates a bundle for a locale and fills its speech texts in memory. The texts are set after
    /// RefreshDictionaries, which loads the dictionaries, so that the refresh does not come on top
    /// of them.
    /// </summary>
    private LocalizedBundle Bundle(string locale, params (string Key, string Text)[] texts)
    {
        var bundle = new LocalizedBundle(Path.Combine(_folder, locale));
        bundle.RefreshDictionaries(true);
        foreach (var (key, text) in texts) bundle.SpeechDictionary[key] = text;
        return bundle;
    }

    /// <summary>
    /// Builds matching ids from a short one: "q1" with two answers gives "Q#q1", then "A#q1a1" and
    /// "F#q1f1", then "A#q1a2" and "F#q1f2". Zero answers give an empty list.
    /// </summary>
    private static QuizOperation Quiz(string? text, string id, int answers) => new()
    {
        DisplayText = text,
        QuestionID = "Q#" + id,
        Answers = Enumerable.Range(1, answers).Select(n => new QuizAnswer { AnswerID = "A#" + id + "a" + n, FeedbackID = "F#" + id + "f" + n }).ToList(),
    };

    /// <summary>
    /// Each part has a purpose in the export: a quiz without a display text, a step that no bundle
    /// has a text for, a quiz reached through an event instead of a step, and two sounds of which
    /// one is generated from text.
    /// </summary>
    private static Procedure Sample() => new()
    {
        StepGroups =
        {
            new StepGroup
            {
                Steps =
                {
                    new Step { ID = "Open the valve", UID = "S#s1", Operations = { Quiz(null, "q1", 2) } },
                    new Step { ID = "Silent step", UID = "S#s2" },
                },
            },
        },
        EventGroups = { new EventGroup { Events = { new EventConfiguration { Steps = { new EventStep { Operations = { Quiz("Why?", "q2", 1) } } } } } } },
        Sounds =
        {
            new Talven.Common.Procedures.AudioContentConfiguration { FileName = "intro", UID = "V#intro", GenerateFromText = true },
            new Talven.Common.Procedures.AudioContentConfiguration { FileName = "music", UID = "V#music", GenerateFromText = false },
        },
    };

    /// <summary>
    /// The texts are awkward on purpose: markup and an entity, a key that the procedure lacks
    /// ("s9"), a text that looks like a formula and one with leading zeros. Many keys have a text
    /// in one language or in none.
    /// </summary>
    private List<LocalizedBundle> TwoLanguages() => new()
    {
        Bundle("en_us", ("s1", "Open <b>the</b> valve &amp; wait"), ("q1", "Is it open?"), ("s9", "unused")),
        Bundle("de_de", ("s1", "=1+1"), ("q1a1", "0012")),
    };

    [Fact]
    public async Task The_sheets_have_their_headers_rows_separators_and_frozen_panes()
    {
        var bundles = TwoLanguages();
        byte[] bytes = await ExportSpeech(Sample(), bundles);
        using var workbook = new XLWorkbook(new MemoryStream(bytes));
        Assert.Equal(new[] { StepGuidanceSheetName, QuestionsSheetName, SoundFilesSheetName }, workbook.Worksheets.Select(w => w.Name));
        var steps = workbook.Worksheet(StepGuidanceSheetName);
        Assert.Equal(new[] { "ID", "Title", "en_us", "de_de" }, steps.Row(1).CellsUsed().Select(c => c.GetString()));
        // The tags are gone and the entity is decoded to a plain ampersand, while "=1+1" comes
        // through unchanged.
        Assert.Equal(new[] { "S#s1", "Open the valve", "Open the valve & wait", "=1+1" }, steps.Row(2).CellsUsed().Select(c => c.GetString()));
        // The silent step gets no row, as neither language has a text for it.
        Assert.Equal(2, steps.LastRowUsed().RowNumber());
        // The cell must hold text; stored as a formula, "=1+1" would come back as 2.
        Assert.Equal(XLDataType.Text, steps.Cell(2, 4).DataType);
        // The header row and the two columns for id and title stay in view while scrolling.
        Assert.Equal((1, 2), (steps.SheetView.SplitRow, steps.SheetView.SplitColumn));

        var questions = workbook.Worksheet(QuestionsSheetName);
        string[] Titles(int from, int to) => Enumerable.Range(from, to - from + 1).Select(r => questions.Cell(r, 2).GetString()).ToArray();
        // A quiz takes one row plus two per answer. The first fills rows 2 to 6, row 7 separates,
        // and the second fills 8 to 10. A quiz without a display text is titled "Question".
        Assert.Equal(new[] { "Question", "Answer 1", "Feedback 1", "Answer 2", "Feedback 2", "", "Why?", "Answer 1", "Feedback 1" }, Titles(2, 10));
        Assert.True(questions.Row(7).IsEmpty());
        // Row 3, column 4 is the first answer in de_de. Kept as a number it would have lost its
        // zeros.
        Assert.Equal("0012", questions.Cell(3, 4).GetString());
        var sounds = workbook.Worksheet(SoundFilesSheetName);
        // Unlike a silent step, a sound generated from text is listed even without a text, so that
        // one can be filled in. The music, which is not generated, has no row.
        Assert.Equal(("V#intro", "intro", ""), (sounds.Cell(2, 1).GetString(), sounds.Cell(2, 2).GetString(), sounds.Cell(2, 3).GetString()));
        Assert.True(sounds.Row(3).IsEmpty());
    }

    [Fact]
    public async Task Its_own_export_imports_with_the_texts_and_without_a_warning()
    {
        var bundles = TwoLanguages();
        string path = Path.Combine(_folder, "guidance.xlsx");
        await ExportSpeech(path, Sample(), bundles);
        var entries = ImportSpeech(path);
        Assert.Contains(new VoiceEntry(VoiceSheet.StepGuidance, "de_de", "S#s1", "=1+1"), entries);
        Assert.Contains(new VoiceEntry(VoiceSheet.Questions, "de_de", "A#q1a1", "0012"), entries);
        Assert.Contains(new VoiceEntry(VoiceSheet.SoundFiles, "en_us", "V#intro", ""), entries);
        // Two languages times 1 step, 5 and 3 quiz rows and 1 sound make 20 entries. Cells without
        // a text count too, as entries with an empty text.
        Assert.Equal(2 * (1 + 5 + 3 + 1), entries.Count);
        // The unused "s9" sits in the bundle but not in the procedure, and must not be reported as
        // missing from the file.
        Assert.Empty(await GetImportSpeechWarnings(entries, Sample(), bundles));
    }

    /// <summary>
    /// Builds a workbook in memory from rows of texts. Empty strings leave their cell unset, which
    /// gives the gaps a hand-edited file would have. Arrays count from 0 and cells from 1, hence
    /// the offsets.
    /// </summary>
    private static byte[] Workbook(params (string Sheet, string[][] Rows)[] sheets)
    {
        using var workbook = new XLWorkbook();
        foreach (var (name, rows) in sheets)
        {
            var sheet = workbook.Worksheets.Add(name);
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < rows[r].Length; c++)
                    if (rows[r][c].Length > 0) sheet.Cell(r + 1, c + 1).SetValue(rows[r][c]);
        }
        using var stream = new MemoryStream();
        workbook.SaveAs(stream);
        return stream.ToArray();
    }

    [Fact]
    public void Reading_takes_columns_by_header_skips_rows_without_an_id_and_sheets_without_an_id_column()
    {
        // A single entry survives. "Other" is not a known sheet; the questions sheet has its
        // columns in an unusual order, one without a header and two rows without an id; the step
        // sheet has no ID column.
        var bytes = Workbook(
            ("Other", new[] { new[] { "ID", "en_us" }, new[] { "S#x", "ignored" } }),
            (QuestionsSheetName, new[] { new[] { "en_us", "Title", "", "ID" }, new[] { "Q?", "Question", "", "Q#q" }, new[] { "", "" }, new[] { "", "Answer 1", "", "" } }),
            (StepGuidanceSheetName, new[] { new[] { "Title", "en_us" }, new[] { "Step", "text" } }));
        var entries = ImportSpeech(bytes);
        Assert.Equal(new[] { new VoiceEntry(VoiceSheet.Questions, "en_us", "Q#q", "Q?") }, entries);
        // A sheet that is absent altogether is logged, and the import goes on.
        Assert.Contains(_log.Lines, l => l.Text.Contains("\"Sound files\""));
        // Three bytes are no workbook. The result is an empty list, not an exception.
        Assert.Empty(ImportSpeech(new byte[] { 1, 2, 3 }));
    }

    // A saved step sheet whose rows give an id and either a formula ("=...") or a text.
    private string StepSheetFile(params (string Id, string Cell)[] rows)
    {
        using var workbook = new XLWorkbook();
        var sheet = workbook.Worksheets.Add(StepGuidanceSheetName);
        sheet.Cell(1, 1).SetValue("ID");
        sheet.Cell(1, 2).SetValue("en_us");
        for (int r = 0; r < rows.Length; r++)
        {
            sheet.Cell(r + 2, 1).SetValue(rows[r].Id);
            // FormulaA1 takes the formula without its leading equals sign, so that is cut off. The
            // row offset of 2 skips the header and turns the index into a one-based row.
            if (rows[r].Cell.StartsWith('=')) sheet.Cell(r + 2, 2).FormulaA1 = rows[r].Cell[1..];
            else sheet.Cell(r + 2, 2).SetValue(rows[r].Cell);
        }
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".xlsx");
        workbook.SaveAs(path);
        return path;
    }

    [Theory]
    [InlineData("1/0", "#DIV/0!")]
    [InlineData("NO.SUCH.FUNCTION(1)", "#NAME?")]
    public void A_formula_that_cannot_be_worked_out_gives_its_cell_the_error_and_keeps_the_sheet(string formula, string error)
    {
        // The failing formula stands first, so the two rows after it show that reading goes on: a
        // plain text, and a formula that works and arrives as its result, "Wait here".
        string path = StepSheetFile(("S#s1", "=" + formula), ("S#s2", "Close the valve"), ("S#s3", "=\"Wait\"&\" here\""));
        var problems = new List<string>();

        var entries = ImportSpeech(path, problems);

        Assert.Equal(new[]
        {
            new VoiceEntry(VoiceSheet.StepGuidance, "en_us", "S#s1", error),
            new VoiceEntry(VoiceSheet.StepGuidance, "en_us", "S#s2", "Close the valve"),
            new VoiceEntry(VoiceSheet.StepGuidance, "en_us", "S#s3", "Wait here"),
        }, entries);
        // B2 is the first data row in the language column. The problem is reported twice, in the
        // caller's list for display and in the log.
        Assert.Equal(new[] { "Cell B2 of the sheet \"" + StepGuidanceSheetName + "\" holds a formula that cannot be worked out: it is imported as " + error + "." }, problems);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[VoiceGuidance] Cell B2 of the sheet \"" + StepGuidanceSheetName + "\" holds a formula", StringComparison.Ordinal));
    }

    /// <summary>
    /// With two arguments a HYPERLINK cell shows the second, with one it shows the address. Neither
    /// counts as a problem, so the list stays empty.
    /// </summary>
    [Theory]
    [InlineData("HYPERLINK(\"https://example.com/valve\",\"Valve manual\")", "Valve manual")]
    [InlineData("HYPERLINK(\"https://example.com/valve\")", "https://example.com/valve")]
    public void A_hyperlink_cell_imports_as_the_text_it_shows(string formula, string expected)
    {
        var problems = new List<string>();
        var entries = ImportSpeech(StepSheetFile(("S#s1", "=" + formula)), problems);
        Assert.Equal(new[] { new VoiceEntry(VoiceSheet.StepGuidance, "en_us", "S#s1", expected) }, entries);
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each case gives a name, the rows of the step sheet and the expected warnings in order:
    /// languages first, then missing kinds of content, then counts of entries. With a header row
    /// alone, en_us is reported as missing although it has a column, because no entry carries it.
    /// </summary>
    public static TheoryData<string, string[][], string[]> WarningCases() => new()
    {
        {
            "only another language",
            new[] { new[] { "ID", "Title", "fr_fr" }, new[] { "S#s1", "Step", "x" } },
            new[] { "The following languages are present in the import but not in the procedure: fr_fr",
                "The following languages are present in the procedure but not in the import: en_us",
                "The imported file does not contain any questions." }
        },
        {
            "one key more in two languages, questions missing",
            new[] { new[] { "ID", "Title", "en_us" }, new[] { "S#s1", "Step", "a" }, new[] { "S#new", "New", "b" } },
            new[] { "The imported file does not contain any questions.",
                "There is 1 entry in the import that is not present in the procedure. This entry will not be added to the procedure." }
        },
        {
            "only a header row",
            new[] { new[] { "ID", "Title", "en_us" } },
            new[] { "The following languages are present in the procedure but not in the import: en_us",
                "The imported file does not contain any step guidance.", "The imported file does not contain any questions." }
        },
    };

    [Theory]
    [MemberData(nameof(WarningCases))]
    public async Task An_import_is_worded_as_warnings(string what, string[][] stepRows, string[] expected)
    {
        var bundles = new List<LocalizedBundle> { Bundle("en_us", ("s1", "Open"), ("q1", "Is it open?")) };
        // The procedure has a step and a question without answers, while the workbooks hold no
        // questions sheet; that is why each case expects the warning about questions.
        var procedure = new Procedure { StepGroups = { new StepGroup { Steps = { new Step { ID = "Step", UID = "S#s1", Operations = { Quiz(null, "q1", 0) } } } } } };
        var entries = ImportSpeech(Workbook((StepGuidanceSheetName, stepRows)));
        var warnings = await GetImportSpeechWarnings(entries, procedure, bundles);
        // The comparison includes the order. Assert.True is used for its message, which names the
        // case and prints the warnings that came instead.
        Assert.True(expected.SequenceEqual(warnings), what + ": " + string.Join(" | ", warnings));
    }

    [Fact]
    public async Task Keys_the_file_lacks_are_counted_once_across_languages()
    {
        // The file has s1 alone, so s2 and s3 are missing in both languages. That makes four
        // missing texts but two keys, and the warning must say 2. This procedure has no questions,
        // so their absence from the file is not mentioned.
        var bundles = new List<LocalizedBundle> { Bundle("en_us", ("s1", "a"), ("s2", "b"), ("s3", "c")), Bundle("de_de", ("s1", "a"), ("s2", "b"), ("s3", "c")) };
        var procedure = new Procedure { StepGroups = { new StepGroup { Steps = { new Step { ID = "1", UID = "S#s1" }, new Step { ID = "2", UID = "S#s2" }, new Step { ID = "3", UID = "S#s3" } } } } };
        var entries = ImportSpeech(Workbook((StepGuidanceSheetName, new[] { new[] { "ID", "Title", "en_us", "de_de" }, new[] { "S#s1", "1", "a", "a" } })));
        Assert.Equal(new[] { "There are 2 entries in the procedure that are not present in the import. These entries will be ignored." },
            await GetImportSpeechWarnings(entries, procedure, bundles));
    }
}
