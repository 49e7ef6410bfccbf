/*
 * Runs speech generation end to end: loading the catalogue, making single clips, saving a whole
 * language, asking the user about failures and refreshing a speech field. The constructor builds a
 * procedure folder, a viewer in edit mode and a loader for en_us; the tests then work on that
 * language's data and look for clips in its Voice folder. FailRequests switches a shared state
 * that makes backend requests fail with a known phrase, which also proves when no request was
 * made. Work is started on the main thread and finishes only while the host steps, so tests wait
 * through Run, Host.RunUntil or Host.Wait.
 */
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;
using Talven.Tests.Server;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Files;

// The voice operations end on the main thread, which only stepping drains.
#pragma warning disable xUnit1031

/// <summary>
/// Voice clips against the local server's espeak-ng speech and the installed ffmpeg: the composition root's content
/// system holds the backend client; popups are the configured popup service, answered by the test.
/// </summary>
public class VoiceGenerationTests : ProcedureBackendTestBase
{
    private readonly LogCapture _log;
    private readonly string _data;
    private readonly LocalizedLoader _loader;
    private readonly ProcedureViewer _viewer;

    private sealed class TestRoot : CommonSetupScript
    {
        /// <summary>
        /// Static because AddComponent creates the root and leaves no way to pass arguments; it
        /// must be set before the component is added.
        /// </summary>
        public static string Token = "";

        /// <summary>
        /// Relies on the ContentSystemManager object that the constructor adds before this root. It
        /// supplies the token and workspace that requests need and gives ProcedureFileUtils its
        /// storage and upload services.
        /// </summary>
        protected override void InitSceneComponents()
        {
            ContentSystemManager!.InitReferences(_ => Task.FromResult(Token));
            ContentSystemManager.StorageManager!.Downloader.SetWorkspace(ServerFixture.Workspace);
            ProcedureFileUtils.Init(ContentSystemManager.StorageManager, ContentSystemManager.FileUpload!);
        }
    }

    public VoiceGenerationTests(ServerFixture fx) : base(fx)
    {
        _log = new LogCapture(reset: false);
        var platform = new SceneObject("Setup");
        // The object stays inactive while its component is added and configured, so the platform
        // is already PC when it is switched on.
        platform.SetActive(false);
        platform.AddComponent<PlatformSpecificSetup>().Configure(PlatformState.Type.PC);
        platform.SetActive(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        new SceneObject("Content").AddComponent<ContentSystemManager>();
        TestRoot.Token = Token;
        new SceneObject("Root").AddComponent<TestRoot>();
        Host.Step(3);
        // Shows that the root's setup has run within the steps above; without a backend no test
        // here could make a clip.
        Assert.NotNull(TextToSpeechWrapper.Backend);

        string procedure = Path.Combine(Folder, "proc");
        _data = Path.Combine(procedure, "data");
        // The language folder must carry the same locale code as the procedure's LanguageSetting
        // and the SetLanguage call below.
        Directory.CreateDirectory(Path.Combine(_data, "en_us"));
        Directory.CreateDirectory(Path.Combine(_data, "common"));
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _viewer = new SceneObject("Viewer").AddComponent<ProcedureViewer>();
        _viewer.procedurePlayer = _viewer.SceneObject.AddComponent<ProcedurePlayer>();
        _viewer.procedurePlayer.CurrentProcedure = new Procedure { ID = ProcedureId, Languages = { new LanguageSetting { Locale = "en_us" } } };
        _viewer.State.ProcedureViewer.Set(_viewer);
        _viewer.State.EditorProcedureFolder.Set(procedure);
        manager.CurrentIProcedureViewer.Set(_viewer);
        // Created only after the viewer state knows the procedure folder, because the loader gets
        // its state from there.
        _loader = new LocalizedLoader(_viewer.State, Path.Combine(Folder, "cache"));
        _viewer.procedurePlayer.LocalizedLoader = _loader;
        _loader.SetLanguage("en_us");
        // Loading must succeed before a test starts, as the English property takes its language
        // data for granted.
        Assert.True(Run(() => _loader.LoadLocalizedModules(true)).Success);
    }

    public override void Dispose()
    {
        // The loader goes first and the base class last, since the base supplies the host and the
        // folder this class works with.
        _loader.Dispose();
        _log.Dispose();
        base.Dispose();
    }

    private T Run<T>(Func<Task<T>> work) => Call(work);

    /// <summary>
    /// Looked up on each use instead of being stored, so a test gets whatever data the viewer state
    /// holds at that moment.
    /// </summary>
    private ProcedureLanguageData English => _viewer.State.GetLanguageDataFromLocale("en_us")!;

    private string Clip(string key) => Path.Combine(_data, "en_us", "Voice", key + ".ogg");

    /// <summary>
    /// Turns simulated request failures on or off. The state is created and published on the first
    /// call and reused afterwards, so a test can switch failures off again halfway through.
    /// </summary>
    private static void FailRequests(bool fail)
    {
        var state = TalvenStateManager.GetSingleton<SimErrorState>(true);
        if (state is null)
        {
            state = new SimErrorState();
            state.Publish(true);
        }
        state.SimErrorMode.Set(fail ? SimErrorMode.Error : SimErrorMode.Off);
        state.ErrorPhrase.Set("Simulated speech failure");
    }

    /// <summary>
    /// Destroyed popups are filtered out, so a closed popup does not count as still showing.
    /// </summary>
    private List<TalvenPopup> Popups() => EngineObject.FindObjectsByType<TalvenPopup>().Where(p => !p.IsDestroyed).ToList();

    /// <summary>
    /// Steps the host until a popup with this header exists. The condition stores the popup it
    /// finds, so the result is set once RunUntil returns.
    /// </summary>
    private TalvenPopup WaitForRequest(string header)
    {
        TalvenPopup? found = null;
        Host.RunUntil(() => (found = Popups().FirstOrDefault(p => p.HeaderText?.Text == header)) is not null, 2000, "the request popup");
        return found!;
    }

    [Fact]
    public void The_catalogue_reads_the_servers_voices_once()
    {
        Assert.Null(Run(ProcedureLanguageData.GeneralInit));
        Assert.NotEmpty(ProcedureLanguageData.AllVoices);
        Assert.NotEmpty(ProcedureLanguageData.GetVoicesForLanguage("en_us"));
        Assert.Contains("[ProcedureLanguageData] Running ProcedureLanguageData GeneralInit", _log.Infos);
        // The count is taken after the first call and compared after the second, so it does not
        // matter how often the line was logged before.
        int runs = _log.Infos.Count(t => t == "[ProcedureLanguageData] Running ProcedureLanguageData GeneralInit");
        Assert.Null(Run(ProcedureLanguageData.GeneralInit));
        Assert.Equal(runs, _log.Infos.Count(t => t == "[ProcedureLanguageData] Running ProcedureLanguageData GeneralInit"));
    }

    [Fact]
    public void A_failed_first_load_is_not_retried()
    {
        FailRequests(true);
        Assert.Contains("Simulated speech failure", Run(ProcedureLanguageData.GeneralInit));
        FailRequests(false);
        // Only the first call reports the error. The second returns null without asking the server
        // again, so a null result does not prove that voices were loaded.
        Assert.Null(Run(ProcedureLanguageData.GeneralInit));
        Assert.Empty(ProcedureLanguageData.AllVoices);
    }

    [Fact]
    public void A_clip_is_made_as_48_kHz_vorbis_registered_and_cached_then_reused()
    {
        var (path, changed, error) = Run(() => English.UpdateAndGetAudioPath("k1", "Open the valve", null, false));

        Assert.Null(error);
        Assert.True(changed);
        Assert.Equal(Clip("k1"), path);
        Talven.Common.PerformanceReport.ContentReportUtil.InitializeConstants();
        var audio = Assert.IsType<AudioMetadata>(Run(() => new AudioMetadataGenerator().Generate(path!, "k1")));
        Assert.Equal(("vorbis", 48000), (audio.Codec, audio.SampleRate));
        Assert.True(audio.Duration > 0);
        Assert.Equal((true, path), _loader.GetVoicePath("k1"));
        // The spoken text is recorded next to the clip, and the repeated call below with the same
        // key and text returns the existing path with changed set to false.
        Assert.Contains("Open the valve", File.ReadAllText(Path.Combine(_data, "en_us", "Voice", "en_us.cache")));
        // Intermediate audio files must be gone from the temporary folder once the clip is in
        // place.
        Assert.Empty(Directory.GetFiles(Path.Combine(Application.TemporaryCachePath, ProcedureLanguageData.TempAudioFolderName)));

        // Unchanged: no request at all (a request would fail now).
        FailRequests(true);
        Assert.Equal((path, false, (string?)null), Run(() => English.UpdateAndGetAudioPath("k1", "Open the valve", null, false)));
        // The last argument forces a new clip although the text is the same, so this call does
        // reach the failing service and returns no path.
        var forced = Run(() => English.UpdateAndGetAudioPath("k1", "Open the valve", null, true));
        Assert.Null(forced.Path);
        Assert.Contains("Simulated speech failure", forced.Error);
        Assert.Contains("[ProcedureLanguageData] Could not update speech audio for key k1", _log.Errors);
    }

    [Fact]
    public void A_deleted_clip_comes_back_from_sounds_without_the_service()
    {
        // The first call makes the clip and records its text; only the file is then removed.
        Run(() => English.UpdateAndGetAudioPath("k2", "Close it", null, false));
        File.Delete(Clip("k2"));
        // The replacement holds plain text instead of audio, so finding the same text in the clip
        // shows that it was taken over from Sounds and not generated.
        FileFixture.Touch(Path.Combine(_data, "en_us"), "Sounds/k2.ogg", "from sounds");
        FailRequests(true);

        var (path, changed, error) = Run(() => English.UpdateAndGetAudioPath("k2", "Close it", null, false));

        Assert.Equal((Clip("k2"), true, (string?)null), (path, changed, error));
        Assert.Equal("from sounds", File.ReadAllText(Clip("k2")));
    }

    [Fact]
    public void A_key_that_cannot_name_a_file_fails_on_its_own()
    {
        // Seen from the Voice folder this key would lead to en_us/escape.ogg, which is why that
        // path is checked below.
        var (path, _, error) = Run(() => English.UpdateAndGetAudioPath("../escape", "x", null, false));
        Assert.Null(path);
        Assert.Contains("cannot be used as a file or folder name", error);
        Assert.False(File.Exists(Path.Combine(_data, "en_us", "escape.ogg")));
        // The bad key leaves nothing behind that stops the next key from getting its clip.
        Assert.Null(Run(() => English.UpdateAndGetAudioPath("fine", "y", null, false)).Error);
    }

    [Fact]
    public void Saving_all_languages_generates_changed_texts_with_progress()
    {
        // Both texts are new and have no clip, which makes the total of 2 in the progress message.
        English.ChangeXMLGuidance("a1", "First text", true);
        English.ChangeXMLGuidance("a2", "Second text", true);

        // Not waited for here, because the progress popup has to be seen while the save is still
        // running.
        var task = EngineLoop.RunOnMainThread(() => _loader.SaveAllLanguageData(true));
        Host.RunUntil(() => Popups().Any(p => p.MessageText?.Text?.StartsWith("Generating voice files (") == true), 200, "the progress popup");
        Assert.Equal("Generating voice files (1 of 2)", Popups().Select(p => p.MessageText?.Text).First(t => t?.StartsWith("Generating") == true));
        Host.Wait(task);

        Assert.True(File.Exists(Clip("a1")));
        Assert.True(File.Exists(Clip("a2")));
        Assert.Empty(Run(English.GetVoiceFiles).Missing!);
        // Gives the progress popup a few steps to disappear after the task has ended.
        Host.Step(5);
        Assert.DoesNotContain(Popups(), p => p.MessageText?.Text?.StartsWith("Generating") == true);
    }

    /// <summary>
    /// The answer is the index of the button: 1 is Skip, which leaves the text listed as missing
    /// its clip, and 2 is Always skip, which takes it off that list.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_failing_text_asks_and_skip_leaves_it_changed_while_always_skip_marks_it(int answer, bool stillChanged)
    {
        // Longer than the popup shows: 60 characters are cut to 47 plus three dots, 50 in total.
        string text = new string('x', 60);
        English.ChangeXMLGuidance("b1", text, true);
        FailRequests(true);

        // The task stays open until the popup is answered, so waiting for it before pressing a
        // button would not end.
        var task = EngineLoop.RunOnMainThread(() => English.GenerateAndSaveChangedText(null));
        var popup = WaitForRequest(ProcedureLanguageData.GenerationFailedHeader);
        Assert.Equal("The text\n\"" + new string('x', 47) + "...\"\nfailed to generate audio.", popup.MessageText!.Text);
        Assert.Equal(new[] { "Retry", "Skip", "Always skip this text" }, Enumerable.Range(0, 3).Select(i => popup.ButtonSlots[i].GetComponentInChildren<Talven.Engine.UI.Label>(true)!.Text));
        popup.ButtonSlots[answer].Press();
        Host.Wait(task);

        // Neither answer produces a clip; they differ only in whether the text still counts as
        // missing.
        Assert.False(File.Exists(Clip("b1")));
        Assert.Equal(stillChanged, Run(English.GetVoiceFiles).Missing!.ContainsKey("b1"));
    }

    [Fact]
    public void Retry_after_the_failure_is_gone_makes_the_clip()
    {
        English.ChangeXMLGuidance("c1", "Try again", true);
        FailRequests(true);
        var task = EngineLoop.RunOnMainThread(() => English.GenerateAndSaveChangedText(null));
        var popup = WaitForRequest(ProcedureLanguageData.GenerationFailedHeader);
        // Must come before the press, or the retry would run into the same simulated failure and
        // ask again.
        FailRequests(false);
        popup.ButtonSlots[0].Press();
        Host.Wait(task);
        Assert.True(File.Exists(Clip("c1")));
    }

    [Fact]
    public void The_speech_fields_refresh_writes_the_keys_clip_and_of_two_quick_refreshes_only_the_second_reaches_the_player()
    {
        English.ChangeVisualGuidance("S1", "Check the pump housing.");
        _viewer.procedurePlayer!.State.ActiveLanguage.Set("en_us");
        var canvas = Talven.Engine.UI.UIFactory.CreateCanvas("Fields");
        var field = ProcedureFieldAssets.CreateSpeechField(canvas.Transform);
        field.SetupCallbacks();
        field.ConnectToAudioPlayer();
        // Setting the tracker fills in the text for key S1 but does not give the player a path;
        // only a refresh does that.
        field.SetTracker(new Talven.Procedures.Inspector.TypeInstanceTracker("S#S1", null), "S1");
        Assert.Equal("Check the pump housing.", field.VoiceText!.Text);
        Assert.Null(field.AudioPlayer!.AudioPath);

        // Both refreshes are started without waiting in between, so the second can overtake the
        // first while its request is running.
        var first = EngineLoop.RunOnMainThread(() => field.RefreshAudioFile(true));
        var second = EngineLoop.RunOnMainThread(() => field.RefreshAudioFile(true));
        // The second may already be finished when the first is seen to be, so the state in between
        // is checked only if it is still running.
        Host.RunUntil(() => first.IsCompleted, 2000, "the first refresh");
        // The older refresh hands nothing to the player and leaves the spin to the newer one.
        if (!second.IsCompleted)
        {
            Assert.Null(field.AudioPlayer.AudioPath);
            Assert.True(field.IsRefreshing);
        }
        Host.Wait(second);

        Assert.Equal(Clip("S1"), field.AudioPlayer.AudioPath);
        Assert.True(File.Exists(Clip("S1")));
        Assert.False(field.IsRefreshing);
        // Being replaced by a newer refresh is not an error, so the user must not be told about
        // one.
        Assert.DoesNotContain(Popups(), p => p.HeaderText?.Text == "Could not generate audio");
    }
}
