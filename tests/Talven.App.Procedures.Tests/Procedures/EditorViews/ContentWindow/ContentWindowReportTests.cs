using Talven.AppState;
using Talven.Assets;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Tests.Procedures.EditorViews.Hierarchy;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.ContentWindow;

/// <summary>The window's report view as its template builds it: a replaced model that differs from the old one shows what changed.</summary>
public sealed class ContentWindowReportTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();
    private readonly SceneObject _editorObject = new("Editor");
    private readonly ProcedureEditor _editor;
    private readonly MemoryClipboard _clipboard = new();

    public ContentWindowReportTests()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _editor = _editorObject.AddComponent<ProcedureEditor>();
        _editor.PhotoBooth = new SceneObject("Booth").AddComponent<ModelPhotoBoothController>();
        _fx.Window.ProcedureEditor = _editor;
        _fx.Window.WindowObject = UIObject.Create("Window");
        ContentConfigurationWindowAssets.BuildReportView(_fx.Window);
        _fx.Window.Clipboard = _clipboard;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_editorObject);
        _fx.Dispose();
    }

    private static List<TalvenPopup> FadePopups(string message) =>
        EngineObject.FindObjectsByType<TalvenPopup>().Where(p => !p.IsDestroyed && p.MessageText?.Text == message).ToList();

    // The window opened for a model that replaced the old one; the import's report names the new file.
    private async Task Replace(SceneObject old, SceneObject replacement, bool isReplace = true)
    {
        _editor.PhotoBooth!.SetModelObject(replacement, false, false);
        await _fx.Window.ShowWindow(_fx.Procedure, null, _fx.Stack, null, null).WaitAsync(TimeSpan.FromSeconds(10));
        _fx.Window.SetOldComparisonObject(old);
        var report = new ModelContentReport { Metadata = new ModelMetadata { ContentName = "Pump v2.glb" } };
        _fx.Window.SetNewContentObject(3, _fx.Record, _fx.Stack.CurrentLevel, report, isReplace, "common");
    }

    [Fact]
    public void The_template_gives_the_window_its_report_view_hidden_and_its_buttons()
    {
        var window = (ProcedureContentConfigurationWindow)ContentConfigurationWindowAssets.ConfigurationTemplate(_editor).Create(_fx.Tree.Manager, null);

        Assert.NotNull(window._reportView);
        Assert.False(window._reportView!.ActiveSelf);
        Assert.All(new object?[] { window._reportViewRoot, window._reportText, window._contentNameText, window._copyReportToClipboardButton, window._closeReportButton },
            Assert.NotNull);
        Assert.True(window._reportText!.RichText);
    }

    [Fact]
    public async Task A_differing_replace_shows_the_changes_under_the_files_name_and_copies_them_without_tags()
    {
        await Replace(HierarchyFixture.PumpModel("Handle", "Lock"), HierarchyFixture.PumpModel("Handle", "Valve"));

        Assert.True(_fx.Window._reportView!.ActiveSelf);
        Assert.True(_fx.Window.ReportButtonActive);
        Assert.Equal("Pump v2.glb", _fx.Window._contentNameText!.Text);
        string shown = _fx.Window._reportText!.Text;
        Assert.Contains("<b>Removed</b> elements", shown);
        Assert.Contains("Lock", shown);
        Assert.Contains("<b>Added</b> elements", shown);
        Assert.Contains("Valve", shown);
        // The lower edge keeps the margin: the view is far shorter than the room the text is given.
        Assert.Equal(_fx.Window._reportViewRootBottomMargin, _fx.Window._reportViewRoot!.OffsetMin.Y);

        _fx.Window._copyReportToClipboardButton!.OnClick.Invoke();

        Assert.Equal(ModelReplaceReport.RemoveTags(shown), _clipboard.Text);
        Assert.StartsWith("Removed elements\n", _clipboard.Text);
        Assert.Single(FadePopups(ProcedureContentConfigurationWindow.ReportCopiedMessage));
    }

    [Fact]
    public async Task The_close_button_hides_the_report_and_the_compare_toggle_brings_it_back()
    {
        await Replace(HierarchyFixture.PumpModel("Handle", "Lock"), HierarchyFixture.PumpModel("Handle"));

        _fx.Window._closeReportButton!.OnClick.Invoke();
        Assert.False(_fx.Window._reportView!.ActiveSelf);
        Assert.True(_fx.Window.ReportButtonActive);

        _fx.Window.OnShowReportClicked();
        Assert.True(_fx.Window._reportView.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_differences_the_view_stays_hidden_and_copy_does_nothing(bool isReplace)
    {
        await Replace(HierarchyFixture.PumpModel("Handle"), HierarchyFixture.PumpModel("Handle"), isReplace);
        _clipboard.Text = "kept";

        _fx.Window.OnCopyReportToClipboard();

        Assert.False(_fx.Window._reportView!.ActiveSelf);
        Assert.False(_fx.Window.ReportButtonActive);
        Assert.Equal("kept", _clipboard.Text);
        Assert.Empty(FadePopups(ProcedureContentConfigurationWindow.ReportCopiedMessage));
    }
}
