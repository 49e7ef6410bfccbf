using ClosedXML.Excel;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Editor.Fields;
using Talven.UI.PopupSystem;
using static Talven.Common.VoiceGuidance.VoiceGuidanceImportExport;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The builder's guidance spreadsheet: exported from the open procedure, imported back as one undo step.</summary>
public sealed class SpeechTransferTests : IDisposable
{
    private readonly SpeechFixture _fx = new();
    private readonly ProcedureEditor _editor;
    private readonly LogCapture _log;
    private readonly string _sheets;

    public SpeechTransferTests()
    {
        var procedure = _fx.Player.State.Procedure.Value!;
        procedure.StepGroups.Add(new StepGroup { Steps = { _fx.Root.Step } });
        _fx.Player.IDSet!.RegisterAllIds(procedure, true);
        _editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_fx.State);
        _editor.WindowManager = _fx.Window.Manager;
        _sheets = Path.Combine(_fx.Window.Tree.Host.DataFolder, "sheets");
        Directory.CreateDirectory(_sheets);
        _log = new LogCapture(false);
    }

    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    private void Run(Func<Task> work) => _fx.Window.Tree.Host.Run(work);

    private string Exported()
    {
        string path = Path.Combine(_sheets, "guidance.xlsx");
        Run(() => _editor.ExportSpeech(path));
        return path;
    }

    private static void EditSheet(string path, Action<IXLWorksheet> edit)
    {
        using var workbook = new XLWorkbook(path);
        edit(workbook.Worksheet(StepGuidanceSheetName));
        workbook.Save();
    }

    // Sets the text of a step's row in one language column.
    private static void SetText(IXLWorksheet sheet, string id, string locale, string text)
    {
        var header = sheet.Row(1).CellsUsed().First(c => c.GetString() == locale);
        var row = sheet.RowsUsed().First(r => r.Cell(1).GetString() == id);
        row.Cell(header.Address.ColumnNumber).SetValue(text);
    }

    private List<TalvenPopup> Popups(string text) =>
        _fx.Popups().Where(p => p.HeaderText?.Text == text || p.PopupSettings?.Message == text).ToList();

    [Fact]
    public void An_edited_export_imports_as_one_undo_step_and_the_messages_name_only_the_file()
    {
        string path = Exported();
        Assert.Single(Popups("Successfully exported guidance.xlsx."));
        EditSheet(path, sheet => SetText(sheet, "S#S1", "de_de", "Öffnen Sie das Ventil."));

        Run(() => _editor.ImportSpeech(path));

        Assert.Empty(Popups("Import warning"));
        Assert.Single(Popups("Successfully imported guidance.xlsx."));
        Assert.Equal(1, _fx.Window.Stack.RecordCount);
        Assert.Equal("Öffnen Sie das Ventil.", _fx.Text("de_de"));
        Assert.Equal("Check the pump housing and read the sign.", _fx.Text("en_us"));
        _fx.Window.Stack.Undo(false, false);
        Assert.Equal("Prüfen Sie das Pumpengehäuse.", _fx.Text("de_de"));
        _fx.Window.Stack.Redo(false);
        Assert.Equal("Öffnen Sie das Ventil.", _fx.Text("de_de"));
    }

    [Fact]
    public void Undo_restores_the_stored_text_with_its_markup()
    {
        var german = _fx.Viewer.State.GetLanguageDataFromLocale("de_de")!;
        german.ChangeXMLGuidance("S1", "<emphasis>Prüfen</emphasis> Sie das Gehäuse.", true);
        string path = Exported();
        EditSheet(path, sheet => SetText(sheet, "S#S1", "de_de", "Neu."));

        Run(() => _editor.ImportSpeech(path));
        _fx.Window.Stack.Undo(false, false);

        Assert.Equal("<emphasis>Prüfen</emphasis> Sie das Gehäuse.", german.GetXMLTextForKey("S1"));
    }

    [Fact]
    public void A_file_without_entries_fails_with_the_format_hint_and_changes_nothing()
    {
        string path = Path.Combine(_sheets, "broken.xlsx");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });

        Run(() => _editor.ImportSpeech(path));

        var popup = Assert.Single(Popups("Import failed"));
        Assert.StartsWith("No speech entries found in the file.", popup.PopupSettings!.Message);
        Assert.Equal(new[] { "Ok" }, popup.PopupSettings.Buttons!.Select(b => b.Text));
        Assert.Equal(0, _fx.Window.Stack.RecordCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_mismatching_file_asks_first_and_only_yes_imports(int button, bool imported)
    {
        string path = Exported();
        EditSheet(path, sheet =>
        {
            SetText(sheet, "S#S1", "en_us", "Open the valve.");
            var extra = sheet.LastRowUsed()!.RowBelow();
            extra.Cell(1).SetValue("S#S9");
            extra.Cell(3).SetValue("Unknown step");
        });

        var import = EngineLoop.RunOnMainThread(() => _editor.ImportSpeech(path));
        _fx.Window.Tree.Host.RunUntil(() => Popups("Import warning").Count == 1 || import.IsCompleted, 3000, "the warning");
        var question = Assert.Single(Popups("Import warning")).PopupSettings!;
        Assert.Equal("There is 1 entry in the import that is not present in the procedure. This entry will not be added to the procedure.\n\nDo you want to continue?",
            question.Message);
        Assert.Equal(new[] { "No", "Yes" }, question.Buttons!.Select(b => b.Text));
        question.Buttons![button].OnClick!();
        _fx.Window.Tree.Host.RunUntil(() => import.IsCompleted, 3000, "the import");

        Assert.Equal(imported ? 1 : 0, _fx.Window.Stack.RecordCount);
        Assert.Equal(imported ? "Open the valve." : "Check the pump housing and read the sign.", _fx.Text("en_us"));
        Assert.Equal(imported ? 1 : 0, Popups("Successfully imported guidance.xlsx.").Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_cell_whose_formula_fails_is_named_in_the_warning_and_the_rest_of_its_sheet_still_imports(int button, bool imported)
    {
        string path = Exported();
        string cell = "";
        EditSheet(path, sheet =>
        {
            SetText(sheet, "S#S1", "en_us", "Open the valve.");
            var header = sheet.Row(1).CellsUsed().First(c => c.GetString() == "de_de");
            var target = sheet.RowsUsed().First(r => r.Cell(1).GetString() == "S#S1").Cell(header.Address.ColumnNumber);
            target.FormulaA1 = "1/0";
            cell = target.Address.ToString()!;
        });

        var import = EngineLoop.RunOnMainThread(() => _editor.ImportSpeech(path));
        _fx.Window.Tree.Host.RunUntil(() => Popups("Import warning").Count == 1 || import.IsCompleted, 3000, "the warning");
        var question = Assert.Single(Popups("Import warning")).PopupSettings!;
        Assert.Equal("Cell " + cell + " of the sheet \"Step guidance\" holds a formula that cannot be worked out: it is imported as #DIV/0!.\n\nDo you want to continue?",
            question.Message);
        question.Buttons![button].OnClick!();
        _fx.Window.Tree.Host.RunUntil(() => import.IsCompleted, 3000, "the import");

        Assert.Equal(imported ? "Open the valve." : "Check the pump housing and read the sign.", _fx.Text("en_us"));
        Assert.Equal(imported ? "#DIV/0!" : "Prüfen Sie das Pumpengehäuse.", _fx.Text("de_de"));
        Assert.Equal(imported ? 1 : 0, _fx.Window.Stack.RecordCount);
    }

    [Fact]
    public void A_failed_write_says_export_failed_and_logs_why()
    {
        Run(() => _editor.ExportSpeech(Path.Combine(_sheets, "missing", "guidance.xlsx")));

        var popup = Assert.Single(Popups("Export failed"));
        Assert.Equal("An error occurred while exporting speech. Please try again.", popup.PopupSettings!.Message);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[Editor] Export speech failed: ", StringComparison.Ordinal));
        Assert.Empty(Popups("Successfully exported guidance.xlsx."));
    }

    [Fact]
    public void An_import_that_cannot_be_recorded_fails_with_the_generic_text_and_changes_nothing()
    {
        string path = Exported();
        EditSheet(path, sheet => SetText(sheet, "S#S1", "en_us", "Open the valve."));
        _editor.WindowManager = null;

        Run(() => _editor.ImportSpeech(path));

        var popup = Assert.Single(Popups("Import failed"));
        Assert.Equal("An error occurred while importing speech. Please check the file and try again.", popup.PopupSettings!.Message);
        Assert.Equal("Check the pump housing and read the sign.", _fx.Text("en_us"));
        Assert.Contains(_log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[Editor] Import speech failed: ", StringComparison.Ordinal));
    }
}
