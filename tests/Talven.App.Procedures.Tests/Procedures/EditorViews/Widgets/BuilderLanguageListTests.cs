using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.Platform.Dialogs;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Tests.Procedures.Editor;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

/// <summary>The procedure's languages in the builder's main window: the row that adds languages and moves the guidance texts.</summary>
public class BuilderLanguageListTests : BuilderMainWindowTestBase
{
    private readonly ScriptedFileDialogs _dialogs = new();

    public BuilderLanguageListTests() : base((fx, _) =>
    {
        fx.Procedure.Languages.Add(new LanguageSetting { Locale = "en_us" });
        // The voice catalogue the application loads at start.
        ProcedureLanguageData.FillCatalogue(new List<VoiceDescription>
        {
            new() { Locale = "en-US", LocaleName = "English (United States)" },
            new() { Locale = "de-DE", LocaleName = "German (Germany)" },
        });
    })
    {
        FileDialogs.Current = _dialogs;
    }

    [Fact]
    public void The_builders_languages_row_offers_the_known_languages_and_its_export_button_writes_the_guidance_spreadsheet()
    {
        var main = OpenMainWindow();
        // Below the window's fold until scrolled to, so it may be laid out but not shown.
        var row = Assert.Single(main.WindowObject!.GetComponentsInChildren<DisplayLanguageList>(true));
        Assert.Same(_fx.Procedure.Languages, row._tracker!.Value);
        Assert.True(row._chooseNewElementDropdown!.SceneObject.ActiveSelf);
        Assert.False(row._addNewElementButton!.SceneObject.ActiveSelf);
        Assert.Contains(row.Options, o => o.Text == "English (United States)");

        string path = Path.Combine(_fx.Folder, "guidance.xlsx");
        _dialogs.Choose(path);
        row._exportButton!.OnClick.Invoke();
        Host.RunUntil(() => File.Exists(path) && new FileInfo(path).Length > 0, 2_000, "the spreadsheet");
        Assert.Equal("save", Assert.Single(_dialogs.Requests).Kind);
    }
}
