/*
 * Tests the inspector rows of single content records: which file, buttons and texts a row shows
 * for a language, and what its buttons ask of the import. A row takes the variant in its working
 * language when there is one and otherwise the shared "common" file. The tests set that language,
 * call RefreshPathToChoice and let the fixture settle the loading before they look. Later tests
 * cover deletion with undo, generated sounds, waveform pictures that arrive late or fail, and a
 * model snapshot that throws. Recording and failing imports, and replaceable delegates on the
 * rows, stand in for the real work.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Engine.Core;
using Talven.Tests.Procedures.Files;

namespace Talven.Tests.Procedures.EditorViews.Rows;

public class ContentRecordRowTests : IDisposable
{
    private readonly ContentRowsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Sets the working language directly, refreshes the row and waits for its picture, so the
    /// caller sees a settled state.
    /// </summary>
    private DisplayImageContentConfiguration Bound(int index, string locale)
    {
        var row = _fx.Image(index);
        row._locale = locale;
        row.RefreshPathToChoice();
        _fx.Settle(row);
        return row;
    }

    /// <summary>
    /// Reads the button's own switch, which can be on while a hidden parent keeps it out of sight.
    /// </summary>
    private static bool Shown(Talven.Engine.UI.Button? button) => button!.SceneObject.ActiveSelf;

    [Theory]
    // record, locale, shown file (bundle or none), add, replace, delete, variant line
    [InlineData(0, "common", "common", false, true, false, "pump.png")]
    [InlineData(0, "en_us", "common", true, false, false, "Using shared image: pump.png")]
    [InlineData(1, "en_us", "en_us", false, true, true, "schild-en.png")]
    [InlineData(1, "de_de", "common", true, false, false, "Using shared image: sign.png")]
    [InlineData(2, "en_us", null, true, false, false, "")]
    public void The_working_language_decides_the_file_the_buttons_and_the_variant_line(int index, string locale, string? bundle, bool add, bool replace, bool delete, string line)
    {
        // The buttons follow from where the file was found. Record 1 has an en_us variant, so
        // en_us offers replace and delete; de_de has none, so the shared sign.png is shown and
        // only add is offered. On "common" itself only replace is offered, as the shared file
        // cannot be deleted as a variant. Record 2 has no file at all and still offers add.
        var row = Bound(index, locale);
        var record = _fx.Root.Images[index];
        var loader = row._imageLoaderAndDisplayer!;
        if (bundle is null) Assert.Null(loader.ShownTexture);
        else Assert.NotNull(loader.ShownTexture);
        Assert.Equal((add, replace, delete), (Shown(row._addNewVariantButton), Shown(row._replaceVariantButton), Shown(row._deleteVariantButton)));
        Assert.Equal(line, row._activeLanguageSubText!.Text);
        // This text stays on en_us in the "common" and de_de cases too: setting the row's locale
        // by hand does not change it.
        Assert.Equal("English (en_us)", row._activeLanguageText!.Text);
        Assert.Equal(record.GetVariantInfo("common") is { } common ? "Imported file: " + common.ImportedFileName : "", row._commonImportedFileNameText!.Text);
    }

    [Fact]
    public void A_record_without_variants_shows_its_shared_file_until_the_author_opens_the_tabs_and_collapsing_closes_them()
    {
        var row = Bound(0, "en_us");
        var addArea = row._addLanguageVariantsButton!.Transform.Parent!.SceneObject;
        Assert.False(row._flagTabHolder!.SceneObject.ActiveSelf);
        Assert.True(addArea.ActiveSelf);
        Assert.True(row._commonImportedFileNameText!.SceneObject.ActiveSelf);

        row._addLanguageVariantsButton.OnClick.Invoke();
        // The refresh after the click brings the tabs, the variant menu and the add area to their
        // new state before they are read.
        row.RefreshPathToChoice();
        Assert.True(row._flagTabHolder.SceneObject.ActiveSelf);
        Assert.True(row._variantMenu!.ActiveSelf);
        Assert.False(addArea.ActiveSelf);

        // Refreshes once collapsed and once expanded again. The opened tabs do not survive this,
        // because the record still has no variant to keep them open.
        row.Tracker!.ExpandedState = TypeInstanceTracker.ExpansionState.Collapsed;
        row.RefreshPathToChoice();
        row.Tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        row.RefreshPathToChoice();
        Assert.False(row._flagTabHolder.SceneObject.ActiveSelf);
        Assert.True(addArea.ActiveSelf);
    }

    [Fact]
    public void A_record_with_a_variant_shows_the_tabs_marking_the_languages_that_have_one()
    {
        var row = Bound(1, "en_us");
        Assert.True(row._flagTabHolder!.SceneObject.ActiveSelf);
        // Both languages get a tab, and the flag beside the locale says whether the record has its
        // own file for it.
        Assert.Equal(new[] { ("en_us", true), ("de_de", false) }, row._flagTabHolder.CurrentFlags.Select(t => (t.Locale ?? "", t.HasVariant)));
        // The line about the shared import gives way to the tabs.
        Assert.False(row._commonImportedFileNameText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Variant_calls_carry_the_working_language_and_follow_an_active_language_change()
    {
        var row = Bound(1, "en_us");
        var import = new RecordingImport();
        // The recording import replaces the row's own after binding, so the calls below are noted
        // and no files change.
        row.MultiLanguageSetTracker(ContentType.Image, import, true);
        row._deleteVariantButton!.OnClick.Invoke();
        var menu = row._addNewVariantButton!.SceneObject.GetComponentInChildren<PopupMenuDropdown>(true)!;
        row.AddNewVariant(row._addNewVariantButton);
        Assert.Equal(new[] { "Local file", "From the library" }, menu.ShownOptions.Select(o => o.DisplayName));
        // Adding a variant reaches the import as a replace in the working language, hence "replace
        // en_us" in the expected calls.
        Pick(menu, "Local file");

        // The row follows the active language at once, without a refresh, so the next replace goes
        // to de_de.
        _fx.Player.State.ActiveLanguage.Set("de_de");
        Assert.Equal("de_de", row.Locale);
        row._replaceVariantButton!.OnClick.Invoke();
        Pick(row._replaceVariantButton.SceneObject.GetComponentInChildren<PopupMenuDropdown>(true)!, "Local file");
        Assert.Equal(new[] { "delete en_us Sign", "replace en_us", "replace de_de" }, import.Calls);
    }

    [Fact]
    public void Replace_works_on_the_shared_file_until_the_language_changes()
    {
        var row = Bound(1, "en_us");
        var import = new RecordingImport();
        row.MultiLanguageSetTracker(ContentType.Image, import, true);
        // This is the button for the shared file: pressing it moves the row's working language to
        // "common" before an entry is picked.
        row._replaceButton!.OnClick.Invoke();
        Assert.Equal("common", row.Locale);
        Assert.DoesNotContain(row._replaceDropdown!.ShownOptions, o => o.Key == "empty");
        Pick(row._replaceDropdown, "Local file");
        row.RefreshPathToChoice();
        // The buttons now match the "common" cases of the table above: replace only.
        Assert.False(Shown(row._addNewVariantButton));
        Assert.False(Shown(row._deleteVariantButton));
        Assert.True(Shown(row._replaceVariantButton));
        Assert.Equal(new[] { "replace common" }, import.Calls);

        // The move to "common" is temporary; a change of the active language takes the row out of
        // it.
        _fx.Player.State.ActiveLanguage.Set("de_de");
        Assert.Equal("de_de", row.Locale);
    }

    private void Pick(PopupMenuDropdown menu, string entry)
    {
        menu.OnButtonClicked(Talven.Engine.UI.UIFactory.CreateLabel(menu.Transform, entry));
        // The menu does not say which row it belongs to, so the last action of both image rows is
        // awaited. This keeps a still running import from racing with the assertions.
        foreach (var row in new[] { _fx.Image(0), _fx.Image(1) }) _fx.Window.Tree.Host.Run(async () => await row.LastAction.WaitAsync(MachineLoad.Scale(TimeSpan.FromSeconds(10))));
    }

    /// <summary>
    /// Hands back a task that has already failed instead of throwing, so the error reaches the row
    /// through the task, as it would from asynchronous file work.
    /// </summary>
    private sealed class FailingImport() : ProcedureContentImport(ImageImport)
    {
        public override Task DoDeleteElement(TypeInstanceTracker tracker, string locale, string? oldContentName) =>
            Task.FromException(new IOException("the bundle folder is gone"));
    }

    [Fact]
    public void A_variant_change_that_fails_is_shown_to_the_author()
    {
        var row = Bound(1, "en_us");
        row.MultiLanguageSetTracker(ContentType.Image, new FailingImport(), true);

        row._deleteVariantButton!.OnClick.Invoke();

        // Nothing has to be awaited, since the task had failed before it was returned. The popup
        // carries a general heading; the exception's own text is looked for in the log.
        var popup = Assert.Single(_fx.Popups());
        Assert.Equal("Changing the content failed", popup.HeaderText!.Text);
        Assert.Contains(_fx.Window.Tree.Log.Lines, l => l.Text.Contains("the bundle folder is gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_kind_no_file_is_resolved()
    {
        var row = _fx.Image(2);
        // The literal 0 converts to the enum without a cast and means no kind here.
        row.MultiLanguageSetTracker(0, null, true);
        // A marker text: a refresh that resolved a file would write its variant line over it.
        row._activeLanguageSubText!.Text = "untouched";
        row.RefreshPathToChoice();
        Assert.Equal("untouched", row._activeLanguageSubText.Text);
    }

    [Fact]
    public void An_image_never_gets_a_model_row_and_each_kind_its_own()
    {
        Assert.IsType<DisplayImageContentConfiguration>(_fx.Image(0));
        _fx.Row<DisplayVideoContentConfiguration>("Videos", "0");
        _fx.Row<DisplayContentConfigurationSimple>("Models", "0");
        _fx.Row<DisplayAudioContentConfiguration>("Sounds", "0");
        var model = new DisplayContentConfigurationSimple();
        // The model row turns down an image record and accepts a plain ContentConfiguration; the
        // fallback row turns down a video. This is what leaves those kinds to their own rows.
        Assert.False(model.IsTypeSupported(typeof(ImageContentConfiguration), new[] { "ContentRoot", "Images" }));
        Assert.False(new DisplayContentConfiguration().IsTypeSupported(typeof(VideoContentConfiguration), new[] { "ContentRoot", "Videos" }));
        Assert.True(model.IsTypeSupported(typeof(ContentConfiguration), new[] { "ContentRoot", "Models" }));
    }

    [Fact]
    public void A_video_is_previewed_by_its_thumbnail_file_and_one_without_shows_the_missing_state()
    {
        var clip = _fx.Row<DisplayVideoContentConfiguration>("Videos", "0");
        clip.RefreshPathToChoice();
        _fx.Settle(clip);
        // The first video has a thumbnail file, which serves as its picture; the second has none
        // and ends in the missing state, not in an endless load.
        Assert.NotNull(clip._imageLoaderAndDisplayer!.ShownTexture);
        var bare = _fx.Row<DisplayVideoContentConfiguration>("Videos", "1");
        bare.RefreshPathToChoice();
        _fx.Settle(bare);
        Assert.True(bare._imageLoaderAndDisplayer!.IsMissing);
    }

    [Fact]
    public void Delete_asks_first_and_one_undo_brings_the_record_back_with_its_files()
    {
        var row = _fx.Image(0);
        row.OnDeleteClicked();
        var popup = Assert.Single(_fx.Popups());
        Assert.Equal("Delete content", popup.HeaderText!.Text);
        // Slots the popup does not use are inactive and are filtered out.
        Assert.Equal(new[] { "Cancel", "Delete" }, popup.ButtonSlots.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetComponentInChildren<Talven.Engine.UI.Label>(true)!.Text));
        // All three records are still there while the question is open.
        Assert.Equal(3, _fx.Root.Images.Count);
        popup.ButtonSlots[1].Press();
        Assert.Equal(new[] { "Sign", "Gone" }, _fx.Root.Images.Select(i => i.FileName));
        // The delete record takes the record's files out of the bundles with it, and its undo puts them back.
        Assert.False(File.Exists(_fx.PathOf("common", "Images", "Pump.png")));
        // One undo must bring back both the file and the record, and the record at its old place
        // in front.
        _fx.Window.Stack.Undo(false, false);
        Assert.True(File.Exists(_fx.PathOf("common", "Images", "Pump.png")));
        Assert.Equal(new[] { "Pump", "Sign", "Gone" }, _fx.Root.Images.Select(i => i.FileName));
    }

    [Fact]
    public void Without_a_procedure_folder_delete_shows_nothing()
    {
        _fx.Viewer.State.EditorProcedureFolder.Set("");
        _fx.Image(0).OnDeleteClicked();
        // The folder is looked up before the question is asked, so without one the click ends in a
        // log line and no popup.
        Assert.Empty(_fx.Popups());
        Assert.Contains(_fx.Window.Tree.Log.Lines, l => l.Text.Contains("OnDeleteClicked Couldn't find the procedure path"));
    }

    [Fact]
    public void A_text_generated_sound_has_no_player_preview_or_replace_and_is_taller()
    {
        var file = _fx.Row<DisplayAudioContentConfiguration>("Sounds", "0");
        // Sound 0 comes from a file and sound 1 is generated from text, so the second has nothing
        // to play, preview or replace.
        var spoken = _fx.Row<DisplayAudioContentConfiguration>("Sounds", "1");
        Assert.True(file._imageContainer!.ActiveSelf);
        Assert.True(file._replaceButton!.SceneObject.ActiveSelf);
        Assert.EndsWith("Bell.ogg", file._audioPlayer!.AudioPath);
        Assert.False(spoken._imageContainer!.ActiveSelf);
        Assert.False(spoken._audioPlayer!.SceneObject.ActiveSelf);
        Assert.False(spoken._replaceButton!.SceneObject.ActiveSelf);
        Assert.True(spoken._extraSpaceRect!.Transform.Parent!.SceneObject.ActiveSelf);
        float extra = spoken._extraSpaceRect.Rect.Height;
        Assert.True(extra > 0f);
        // The generated sound's row grows by the height of the extra area, while the file's row
        // keeps its initial height. The height is asked for with a tracker, as it depends on the
        // record.
        Assert.Equal(spoken.InitialHeight + extra, spoken.GetInitialExpandedHeight(_fx.Window.At("Sounds", "1")));
        Assert.Equal(file.InitialHeight, file.GetInitialExpandedHeight(_fx.Window.At("Sounds", "0")));
    }

    [Fact]
    public void A_slower_waveform_of_an_earlier_file_is_not_shown_over_the_current_choice()
    {
        var row = _fx.Row<DisplayAudioContentConfiguration>("Sounds", "0");
        // Holds the waveform back until the test lets it go, which makes the earlier request
        // finish after the later one.
        var release = new TaskCompletionSource();
        row._waveformGenerator = async (_, cachePath) =>
        {
            await release.Task;
            await File.WriteAllBytesAsync(cachePath, ProcedureMediaSamples.Png(4, 4));
            // A null result means success. The file written before it is a real picture, so it
            // would show if the row took it.
            return null;
        };
        var first = row.PresentFile(_fx.PathOf("common", "Sounds", "Bell.ogg"), false);
        // This later choice has no file, and it is the one that counts.
        var second = row.PresentFile(null, false);
        release.SetResult();
        _fx.Window.Tree.Host.Run(async () => await Task.WhenAll(first, second).WaitAsync(MachineLoad.Scale(TimeSpan.FromSeconds(10))));
        // Waits for the last picture load as well; otherwise the check could pass before a late
        // picture had arrived.
        _fx.Window.Tree.Host.Run(async () => await row._imageLoaderAndDisplayer!.LastLoad.WaitAsync(MachineLoad.Scale(TimeSpan.FromSeconds(10))));
        Assert.Null(row._imageLoaderAndDisplayer!.ShownTexture);
    }

    [Fact]
    public void A_failed_waveform_is_logged_and_shows_no_picture()
    {
        var row = _fx.Row<DisplayAudioContentConfiguration>("Sounds", "0");
        // A result that is not null is the error text, which the row has to log.
        row._waveformGenerator = (_, _) => Task.FromResult<string?>("no audio stream");
        _fx.Window.Tree.Host.Run(async () => await row.PresentFile(_fx.PathOf("common", "Sounds", "Bell.ogg"), false).WaitAsync(MachineLoad.Scale(TimeSpan.FromSeconds(10))));
        Assert.Null(row._imageLoaderAndDisplayer!.ShownTexture);
        Assert.Contains(_fx.Window.Tree.Log.Lines, l => l.Text.Contains("no audio stream"));
    }

    [Fact]
    public void A_snapshot_that_throws_leaves_no_clone_in_the_scene()
    {
        var row = _fx.Row<DisplayContentConfigurationSimple>("Models", "0");
        var loaded = new SceneObject("Loaded Valve");
        SceneObject? clone = null;
        // Keeps hold of the clone, so that its fate can be checked after the failure.
        row._cloneModel = model => clone = EngineObject.Instantiate(model);
        row._snapshot = _ => throw new InvalidOperationException("render failed");
        string cachePath = Path.Combine(_fx.Folder, "snap.png");
        // The failure has to reach the caller and not be swallowed by the clearing up. Its type is
        // left open, since it passes through the host's run.
        var failure = Record.Exception(() => _fx.Window.Tree.Host.Run(async () => await row.MakeSnapshot(loaded, "Valve", cachePath, CancellationToken.None)));
        Assert.NotNull(failure);
        // The step lets the destruction of the clone take effect.
        _fx.Window.Tree.Host.Step();
        Assert.NotNull(clone);
        // NotNull above looks at the reference and shows that a clone was made; == here is the
        // engine's own comparison, which treats a destroyed object as null.
        Assert.True(clone == null, "the clone was left in the scene");
        // A failed snapshot must not leave a cache file that a later lookup could take for a
        // picture.
        Assert.False(File.Exists(cachePath));
    }
}
