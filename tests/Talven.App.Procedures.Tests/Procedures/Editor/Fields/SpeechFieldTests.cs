/*
 * Sets up a procedure on disk and in memory, then tests the inspector rows for a step's guidance
 * text, its language tabs, the language list and the sound clip. SpeechFixture writes the speech
 * and sound files first, wires viewer, player and procedure, refreshes the loader, and only then
 * shows StepRoot in a window and expands it. Tests find a row by its tracker address, act on it,
 * and compare what the row shows with the texts the viewer holds. SimpleLangFieldTests uses the
 * same fixture with other sets of languages.
 */
using Talven.Procedures.Runtime;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>
/// Serves as the inspected object. Its field names are the first part of the addresses the tests
/// pass, such as "Step", "UID" or "Audio", "ClipName", so renaming a field breaks those lookups.
/// </summary>
public class StepRoot
{
    /// <summary>
    /// The ID is also the key of the step's text: Speech saves under "S1" by default and Text reads
    /// "S1" back.
    /// </summary>
    public Step Step = new() { ID = "S1", UID = "S#S1" };
    /// <summary>
    /// This list is separate from the procedure's own languages. It stays at English alone even
    /// when the fixture adds German, and the delete test counts it.
    /// </summary>
    public List<LanguageSetting> Languages = new() { new() { Locale = "en_us" } };
    public AudioConfigurationAction Audio = new() { ClipName = "s1" };
}

/// <summary>A step's guidance row over a procedure folder with English and German texts, read as an edit reads them.</summary>
public sealed class SpeechFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public StepRoot Root { get; } = new();
    public ProcedurePlayer Player { get; }
    public ProcedureViewer Viewer { get; }
    public string Folder { get; }
    public ProcedureManagerState State { get; } = new();

    /// <summary>
    /// The default set is English and German, both with a text for the step.
    /// </summary>
    public SpeechFixture() : this(true)
    {
    }

    /// <param name="german">Whether German is a language of the procedure, with the step's text.</param>
    /// <param name="withoutText">Further languages, whose texts lack the step's.</param>
    public SpeechFixture(bool german, params string[] withoutText)
    {
        Folder = Path.Combine(Window.Tree.Host.DataFolder, "procedure");
        Speech("en_us", "Check the pump housing and read the sign.");
        if (german) Speech("de_de", "Prüfen Sie das Pumpengehäuse.");
        // Saving under the key "other" gives the language a speech file that has no "S1" entry.
        // With "fr_fr" the procedure then has three languages but only two with the step's text,
        // which is the "2/3" case.
        foreach (var language in withoutText) Speech(language, "Other text.", "other");
        // The bundles index sound files by their ".ogg" names; only the path handed to the player is looked at.
        Directory.CreateDirectory(Path.Combine(Folder, "data", "common", "Sounds"));
        // The shared sound is stored under its FileName, "Bell", while the generated voice below
        // is stored as "s2", the part of its UID after the "#".
        Talven.Tests.Media.MediaFiles.Wav(Path.Combine(Folder, "data", "common", "Sounds", "Bell.ogg"), 1, 100, 1);
        Directory.CreateDirectory(Path.Combine(Folder, "data", "en_us", "Voice"));
        Talven.Tests.Media.MediaFiles.Wav(Path.Combine(Folder, "data", "en_us", "Voice", "s2.ogg"), 1, 100, 1);
        var state = State;
        state.Publish(true);
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var so = new SceneObject("Viewer");
        Viewer = so.AddComponent<ProcedureViewer>();
        Player = so.AddComponent<ProcedurePlayer>();
        Player.Init(Viewer, so.AddComponent<ProcedureNetworkSync>());
        Viewer.State.ProcedureViewer.Set(Viewer);
        Viewer.State.EditorProcedureFolder.Set(Folder);
        var procedure = new Procedure { ID = "p", Languages = { new() { Locale = "en_us" } } };
        if (german) procedure.Languages.Add(new() { Locale = "de_de" });
        foreach (var language in withoutText) procedure.Languages.Add(new() { Locale = language });
        // The three sounds cover three outcomes: a file in the common folder, a voice generated
        // from text in the language folder, and a sound with no file at all.
        procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#s1", FileName = "Bell" });
        procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#s2", FileName = "Spoken", GenerateFromText = true });
        procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#s3", FileName = "Gone" });
        Player.State.Procedure.Set(procedure);
        Player.CurrentProcedure = procedure;
        Player.IDSet = new ProcedureIDSet(procedure, Player);
        Player.IDSet.RegisterAllIds(procedure, true);
        Player.LocalizedLoader = new LocalizedLoader(Viewer.State, Path.Combine(Folder, "cache"));
        state.CurrentIProcedureViewer.Set(Viewer);
        // The refresh needs the speech files, the editor folder and the procedure in place, and
        // SetupLanguages follows it so that the languages are set up from loaded data.
        Window.Tree.Host.Run(async () => await Player.LocalizedLoader.Refresh());
        Player.SetupLanguages();
        PopupAssets.CreateManager();
        InspectorRowAssets.RegisterTemplates(Window.Frame);
        ProcedureFieldAssets.RegisterTemplates(Window.Frame);
        // Row fails when the pool has no row for a tracker. The tall viewport, the full expansion
        // and the layout pass below are there so that rows exist before a test asks for them.
        Window.Frame.ViewportHeight = 2000f;
        Window.Show(Root);
        Window.Root.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        Window.Frame.UpdateLayout();
    }

    /// <summary>
    /// Writes a language's dictionary with a single entry, so a language has either the step's text
    /// or another one, not both.
    /// </summary>
    private void Speech(string language, string text, string key = "S1")
    {
        string folder = Path.Combine(Folder, "data", language);
        Directory.CreateDirectory(folder);
        ProcedureFileUtils.SaveSpeechDictionary(Path.Combine(folder, language + ".tvqv"), new Dictionary<string, string> { [key] = text });
    }

    /// <summary>
    /// Goes from the address to its tracker, from the tracker's template to the pool, and from
    /// there to the live row. A missing row fails with the address in the message, and the type
    /// must match exactly, so a subclass of TRow fails too.
    /// </summary>
    public TRow Row<TRow>(params string[] address) where TRow : DisplayBase
    {
        var tracker = Window.At(address);
        Assert.True(Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + string.Join(".", address));
        return Assert.IsType<TRow>(row);
    }

    /// <summary>
    /// Looks the row up again at each use, so a caller that wants to keep one instance must store
    /// it.
    /// </summary>
    public SpeechField Field => Row<DisplayStepUID>("Step", "UID").SpeechField!;

    /// <summary>
    /// Reads the text from the viewer's language data rather than from the field, so a test sees
    /// what was stored and not just what is displayed. It gives null when the viewer has no data
    /// for the language.
    /// </summary>
    public string? Text(string language) => Viewer.State.GetLanguageDataFromLocale(language) is { } data ? ProcedureLanguageData.XMLToVisualText(data.GetXMLTextForKey("S1")) : null;

    public List<TalvenPopup> Popups() => EngineObject.FindObjectsByType<TalvenPopup>();

    public void Dispose() => Window.Dispose();
}

public class SpeechFieldTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each case starts with fresh files,
    /// an empty undo stack and English as the active language.
    /// </summary>
    private readonly SpeechFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_guidance_row_is_open_with_the_steps_text_its_tabs_and_the_step_id_in_the_title()
    {
        var field = _fx.Field;
        Assert.Equal("Check the pump housing and read the sign.", field.VoiceText!.Text);
        Assert.Equal(1200, field.VoiceText.CharacterLimit);
        Assert.True(_fx.Window.At("Step", "UID").IsExpanded);
        Assert.Equal(new[] { "en_us", "de_de" }, field._flagTabHolder!.CurrentFlags.Select(t => t.Locale));
        // Both languages were saved with an "S1" text, so both tabs carry the variant mark and the
        // count is two of two.
        Assert.All(field._flagTabHolder.CurrentFlags, t => Assert.True(t.HasVariant));
        Assert.Equal((2, 2), field.GetTranslatedCount());
        var stepRow = _fx.Row<DisplayFoldableStep>("Step");
        Assert.Equal("S1", stepRow.LabelInputField!.InputField!.Text);
    }

    [Fact]
    public void An_unchanged_text_records_nothing_and_a_change_is_one_step_undone_in_that_language_only()
    {
        var field = _fx.Field;
        // Submitting the text already shown must not reach the undo stack, otherwise leaving the
        // field without an edit would add an empty undo step.
        field.OnGuidanceSubmitted("Check the pump housing and read the sign.");
        Assert.Equal(0, _fx.Window.Stack.RecordCount);
        field.OnGuidanceSubmitted("Open the valve.");
        Assert.Equal(1, _fx.Window.Stack.RecordCount);
        Assert.Equal("Open the valve.", _fx.Text("en_us"));
        // German is checked after the edit and again after the undo, because either one could
        // touch the wrong language while the English text still looked right.
        Assert.Equal("Prüfen Sie das Pumpengehäuse.", _fx.Text("de_de"));
        _fx.Window.Stack.Undo(false, false);
        Assert.Equal("Check the pump housing and read the sign.", _fx.Text("en_us"));
        Assert.Equal("Prüfen Sie das Pumpengehäuse.", _fx.Text("de_de"));
    }

    [Fact]
    public void A_backslash_shows_doubled_and_is_stored_single()
    {
        var field = _fx.Field;
        // The C# literal is a, two backslashes, b. It is stored with one backslash, and the
        // display update doubles it again, so showing and submitting repeatedly does not add
        // backslashes.
        field.OnGuidanceSubmitted("a\\\\b");
        Assert.Equal("a\\b", _fx.Text("en_us"));
        field.UpdateGuidanceDisplay();
        Assert.Equal("a\\\\b", field.VoiceText!.Text);
    }

    /// <summary>
    /// The word "timeout" counts anywhere in the error and in any letter case. Other errors are
    /// quoted in the message, and null is named "Unknown".
    /// </summary>
    [Theory]
    [InlineData("Timeout", "The speech audio took too long to generate.\nMaybe make the text shorter, or use another voice.")]
    [InlineData("request TIMEOUT after 30 s", "The speech audio took too long to generate.\nMaybe make the text shorter, or use another voice.")]
    [InlineData(null, "Could not generate the speech audio for reason:\"Unknown\"\nTry using a different voice.")]
    [InlineData("no voice", "Could not generate the speech audio for reason:\"no voice\"\nTry using a different voice.")]
    public void Generation_errors_explain_a_timeout_or_name_the_reason(string? error, string expected) =>
        Assert.Equal(expected, SpeechField.GenerationErrorText(error));

    [Fact]
    public void A_removed_language_loses_its_tab_and_the_others_keep_theirs()
    {
        var holder = _fx.Field._flagTabHolder!;
        var english = holder.CurrentFlags[0];
        // Only English remains in the setup. Its tab must be the same object as before, not a
        // rebuilt one, and the host step lets the removal of the German tab take effect before the
        // tabs are counted.
        holder.OnSupportedLanguagesSetup(new Dictionary<string, string> { ["en_us"] = "English" }, new List<string> { "en_us" }, "en_us");
        _fx.Window.Tree.Host.Step();
        var tab = Assert.Single(holder.CurrentFlags);
        Assert.Same(english, tab);
        Assert.True(tab.IsHighlighted);
    }

    /// <summary>
    /// "common" has a fixed name although the dictionary lacks it. An unknown code gives an empty
    /// string instead of the raw code or an exception.
    /// </summary>
    [Theory]
    [InlineData("common", "Common fallback for any language")]
    [InlineData("xx_yy", "")]
    [InlineData("en_us", "English")]
    public void Tab_names_come_from_the_dictionary_or_stay_empty(string code, string expected) =>
        Assert.Equal(expected, FlagTabHolder.GetTextForLocale(new Dictionary<string, string> { ["en_us"] = "English" }, code));

    [Fact]
    public void Deleting_the_active_language_is_refused()
    {
        var tracker = _fx.Window.At("Languages", "0");
        Assert.True(_fx.Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row));
        // The refusal shows only as a popup, so the test steps the host, finds the popup by its
        // header and then checks that the language is still in the list.
        Assert.IsType<DisplayLanguageSetting>(row).OnDeleteClicked();
        _fx.Window.Tree.Host.Step();
        var popup = Assert.Single(_fx.Popups(), p => p.HeaderText?.Text == "Delete language");
        Assert.Equal("The language English is currently active -\nswitch to another language to delete this one", popup.MessageText!.Text);
        Assert.Single(_fx.Root.Languages);
    }

    [Theory]
    [InlineData("s1", "common/Sounds/Bell.ogg")]
    [InlineData("s2", "en_us/Voice/s2.ogg")]
    [InlineData("s3", null)]
    public void The_sound_rows_player_gets_the_sounds_file_or_its_generated_voice(string clip, string? file)
    {
        var tracker = _fx.Window.At("Audio", "ClipName");
        tracker.Value = clip;
        var row = _fx.Row<DisplayAudioFileDropdown>("Audio", "ClipName");
        // The clip is changed through the tracker first. Setting the same tracker on the row again
        // makes it take up the new clip and work out the path.
        row.SetTracker(tracker);
        string? expected = file is null ? null : Path.Combine(_fx.Folder, "data", file.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(expected, row._audioPlayer!.AudioPath);
    }

    [Fact]
    public void A_tab_click_asks_everyone_to_switch_to_that_language()
    {
        using var log = new Talven.Tests.Foundation.LogCapture(false);
        var german = _fx.Field._flagTabHolder!.CurrentFlags.Single(t => t.Locale == "de_de");
        german._button!.OnClick.Invoke();
        // The click is judged by the logged request alone; the test does not wait for the language
        // to change.
        Assert.Contains(log.Lines, l => l.Text == "Procedure: RequestAllChangeLanguage de_de");
    }
}
