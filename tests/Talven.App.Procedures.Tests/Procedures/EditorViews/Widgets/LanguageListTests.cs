using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Common.Localization;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Platform.Dialogs;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

/// <summary>An editor of window setups that records the spreadsheet imports and exports asked of it.</summary>
public sealed class SpeechRecordingHost : IWindowSetupHost
{
    public List<string> Calls { get; } = new();

    public WindowSetup? CurrentWindowSetup { get; set; } = new() { Mode = WindowSetupMode.Steps };

    public event Action? OnWindowModeChanged;

    public Task SetFromWindowSetup(WindowSetup setup) => Task.CompletedTask;

    public void SetWindowMode(WindowSetupMode mode)
    {
        CurrentWindowSetup!.Mode = mode;
        OnWindowModeChanged?.Invoke();
    }

    public Task ImportSpeech(string path)
    {
        Calls.Add("import " + path);
        return Task.CompletedTask;
    }

    public Task ExportSpeech(string path)
    {
        Calls.Add("export " + path);
        return Task.CompletedTask;
    }
}

public class LanguageListTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly ScriptedFileDialogs _dialogs = new();
    private readonly ProcedureViewerState _viewerState = new();
    private readonly string _procedureFolder;
    private readonly Procedure _procedure = new() { Languages = new List<LanguageSetting> { new() { Locale = "en_us" }, new() { Locale = "de_de" } } };
    private readonly ProcedurePlayer _player;
    private readonly DisplayLanguageList _row;
    private readonly Dropdown _dropdown;

    public LanguageListTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        FileDialogs.Current = _dialogs;
        _procedureFolder = Path.Combine(Application.PersistentDataPath, "proc");
        Directory.CreateDirectory(_procedureFolder);
        _viewerState.EditorProcedureFolder.Set(_procedureFolder);
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.CurrentProcedure = _procedure;
        _player.State.Procedure.Set(_procedure);
        _player.LocalizedLoader = new LocalizedLoader(_viewerState, Path.Combine(Application.PersistentDataPath, "cache"));
        ProcedureLanguageData.FillCatalogue(new List<VoiceDescription>
        {
            new() { Locale = "en-US", LocaleName = "English (United States)" },
            new() { Locale = "de-DE", LocaleName = "German (Germany)" },
            new() { Locale = "fr-FR", LocaleName = "French (France)" },
        });
        _fx.Show(_procedure);
        var rowObject = new SceneObject("Languages row");
        _row = rowObject.AddComponent<DisplayLanguageList>();
        _dropdown = new SceneObject("Choose").AddComponent<Dropdown>();
        _row._chooseNewElementDropdown = _dropdown;
        _row._player = _player;
        _row.SetTracker(_fx.At("Languages"));
        _fx.Tree.Host.Step();
    }

    public void Dispose()
    {
        _player.LocalizedLoader?.Dispose();
        _fx.Dispose();
    }

    private int Index(string name) => _row.Options.Select(o => o.Text).ToList().IndexOf(name);

    private IEnumerable<TalvenPopup> Shown() => PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups.Where(p => p);

    [Fact]
    public void The_dropdown_offers_every_known_language_in_the_catalogue_order_and_replaces_the_add_button()
    {
        Assert.Equal(new[] { "English (United States)", "French (France)", "German (Germany)" }, _row.Options.Select(o => o.Text));
        Assert.Equal(_row.Options.Select(o => o.Text), _dropdown.Options.Select(o => o.Text));
        Assert.True(_row._dropDownMode);
        Assert.True(_dropdown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_flag_pictures_of_the_choices_go_with_the_choices_and_with_the_row()
    {
        var holder = new SceneObject("Flags");
        holder.SetActive(false);
        var library = holder.AddComponent<LocalizedFlagLibrary>();
        library._localizedFlags = new[] { "us", "de", "fr" }.Select(n => new Texture2D(2, 2) { Name = n }).ToList();
        holder.SetActive(true);
        _player.LocalizedFlagLibrary = library;

        _row.PopulateDropdown(_dropdown);
        var first = _row.Options.Select(o => o.Image!).ToList();
        Assert.Equal(3, first.Count(s => s));
        _row.PopulateDropdown(_dropdown);
        var second = _row.Options.Select(o => o.Image!).ToList();
        _fx.Tree.Host.Step();

        Assert.All(first, s => Assert.True(s.IsDestroyed));
        Assert.All(second, s => Assert.False(s.IsDestroyed));
        SceneObject.DestroyImmediate(_row.SceneObject);
        _fx.Tree.Host.Step();
        Assert.All(second, s => Assert.True(s.IsDestroyed));
        Assert.All(library._localizedFlags, t => Assert.False(t.IsDestroyed));
    }

    [Fact]
    public async Task A_language_already_in_the_procedure_is_refused_with_an_error_and_nothing_is_recorded()
    {
        await _row.NewElementSelected(Index("German (Germany)"));

        var popup = Assert.Single(Shown());
        var settings = Assert.IsType<RequestPopupSettings>(popup.PopupSettings);
        Assert.Equal("Add language", settings.Header);
        Assert.Equal("The language de_de has already been added", settings.Message);
        Assert.Equal(PopupManager.MessageType.error, settings.MessageType);
        Assert.Equal(new[] { "Ok" }, settings.Buttons!.Select(b => b.Text));
        Assert.Equal(0, _fx.Stack.RecordCount);
        Assert.Equal(2, _procedure.Languages.Count);
    }

    [Fact]
    public async Task A_new_language_brings_its_bundle_folder_and_undo_takes_both_away_again()
    {
        _dropdown.SetValueWithoutNotify(1);
        string bundle = Path.Combine(_procedureFolder, "data", "fr_fr");

        await _row.NewElementSelected(Index("French (France)"));

        Assert.Equal(new[] { "en_us", "de_de", "fr_fr" }, _procedure.Languages.Select(l => l.Locale));
        Assert.True(Directory.Exists(Path.Combine(bundle, "Models")));
        Assert.Equal(-1, _dropdown.Value);
        Assert.Equal(1, _fx.Stack.RecordCount);

        _fx.Stack.Undo(true, true);
        Assert.Equal(new[] { "en_us", "de_de" }, _procedure.Languages.Select(l => l.Locale));
        Assert.False(Directory.Exists(bundle));

        _fx.Stack.Redo(true);
        Assert.Equal("fr_fr", _procedure.Languages[^1].Locale);
        Assert.True(Directory.Exists(Path.Combine(bundle, "Models")));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public async Task An_index_outside_the_options_does_nothing(int index)
    {
        await _row.NewElementSelected(index);

        Assert.Empty(Shown());
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Theory]
    [InlineData(true, "load", "Import Excel file", "import ")]
    [InlineData(false, "save", "Export Excel file", "export ")]
    public void A_chosen_spreadsheet_goes_to_the_editor_and_a_cancelled_dialog_does_nothing(bool import, string kind, string title, string call)
    {
        var host = new SpeechRecordingHost();
        _fx.Manager.Editor = host;
        string path = Path.Combine(_procedureFolder, "speech.xlsx");

        _dialogs.Choose(path);
        _fx.Tree.Host.Run(() => import ? _row.OnImportButtonPressed() : _row.OnExportButtonPressed());
        _fx.Tree.Host.Run(() => import ? _row.OnImportButtonPressed() : _row.OnExportButtonPressed());

        Assert.Equal(new[] { call + path }, host.Calls);
        Assert.Equal(new[] { (kind == "load" ? "file" : "save", title, ""), (kind == "load" ? "file" : "save", title, "") }, _dialogs.Requests);
        var filter = Assert.Single(_dialogs.Filters[0]);
        Assert.Equal("Excel", filter.Name);
        Assert.Equal(new[] { "xlsx" }, filter.Extensions);
    }
}
