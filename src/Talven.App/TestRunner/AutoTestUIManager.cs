/*
 * Drives the UI test runner: it lists the tests of a repository folder, records new ones, replays
 * them and pictures the result. SetTestState is the hub that shows the overlay of a state and
 * fills it. A finished replay from the window, from play all or from the command line goes through
 * SequenceFinishedRoutine, which captures the screen, saves the picture and enters playbackResult;
 * PlayAllTests polls for that state before it goes on. RunSetup has to read the root path first,
 * because the working folders are derived from it.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.UI.Testing;
using static Talven.AppState.TalvenUserState;

namespace Talven.TestRunner;

/// <summary>The UI test runner's window: the test list, recording, replay with its compare view, play all and the command-line run.</summary>
public partial class AutoTestUIManager : Component
{
    public const int LockedWidth = 1920, LockedHeight = 1080;
    public const string PathPref = "TVQ_Auto_Test_Path";
    /// <summary>
    /// Below the root, the blueprints hold one folder per test with its script and reference
    /// picture, the completed tests hold the result pictures by test and run, and the reports
    /// folder holds the HTML pages.
    /// </summary>
    public const string BlueprintsFolder = "Test_Blueprints", CompletedFolder = "Completed_Tests", ReportsFolder = "Test_Reports";
    /// <summary>
    /// Fourteen digits from year to second without separators: valid in a folder name, and sorting
    /// by name is sorting by time.
    /// </summary>
    public const string StampFormat = "yyyyMMddHHmmss";

    [SerializeField] internal bool _launchOnEditorStartup;
    [SerializeField] internal AutoTestEntry? _testEntryTemplate;
    [SerializeField] internal LogEntry? _logEntryTemplate;
    [SerializeField] internal SceneObject? _noTestsEntryTemplate;
    [SerializeField] internal SceneObject? _menuOverlay, _recordOverlay, _recordResultOverlay, _playbackOverlay, _playbackResultOverlay, _notMappedOverlay;
    [SerializeField] internal Button? _recordNewButton, _stopRecordingButton, _cancelRecordingButton, _saveRecordingButton, _playAllButton, _cancelPlaybackButton,
        _resultOkButton, _mapTestPathButton;
    [SerializeField] internal Transform? _testList, _logList;
    [SerializeField] internal ScrollRect? _logScroll;
    [SerializeField] internal Image? _checkImage, _compareImageOne, _compareImageTwo;
    [SerializeField] internal InputField? _testNameField;
    [SerializeField] internal TestSequencePlayback? _playback;
    [SerializeField] internal WindowSizeManager? _windowSizeManager;

    /// <summary>
    /// _mapped says that a root path is known, _setupDone that the folders and buttons were set up
    /// from it.
    /// </summary>
    private bool _mapped, _setupDone;
    private string _root = "", _blueprints = "", _completed = "", _reports = "";
    private AutoTestState _state;
    private TalvenUserState? _userState;
    /// <summary>
    /// PNG bytes of the latest capture, shared by recording and replay, so each capture replaces
    /// the one before.
    /// </summary>
    private byte[]? _lastScreenshot;
    private string? _testName, _testFolder, _checkImagePath, _newImagePath, _outputFolder;
    private TestResultCompare? _currentRow;
    private List<TestResultCompare> _rows = new();
    /// <summary>
    /// Set by BtnCancelPlayback, polled by the loops of PlayAllTests and cleared when a new
    /// play-all run starts.
    /// </summary>
    private bool _terminatePlayAll;
    private Routine? _playAll;

    /// <summary>The local time the stamps are taken from; tests put their own in place.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public AutoTestState State => _state;
    public bool Mapped => _mapped;
    public string? NewImagePath => _newImagePath;
    public string? CheckImagePath => _checkImagePath;
    public string? LastReportPath { get; private set; }
    public IReadOnlyList<TestResultCompare> Rows => _rows;

    protected override void Awake()
    {
        if (_launchOnEditorStartup && Application.IsEditor) CallMainMenu();
    }

    /// <summary>
    /// Can run again: the user state is fetched once, but the path is read anew each time. Without
    /// a path a first setup ends early with _setupDone still false, so the next CallMainMenu tries
    /// again.
    /// </summary>
    public async Task RunSetup()
    {
        _userState ??= await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _root = Prefs.GetString(PathPref, "");
        if (string.IsNullOrEmpty(_root))
        {
            _mapped = false;
            // Removing before adding keeps a single listener when setup runs several times without
            // a path.
            _mapTestPathButton?.OnClick.RemoveListener(BtnMapTestRepoPath);
            _mapTestPathButton?.OnClick.AddListener(BtnMapTestRepoPath);
            SetTestState(AutoTestState.notMapped);
            return;
        }
        _mapped = true;
        _setupDone = true;
        _blueprints = Path.Combine(_root, BlueprintsFolder);
        _completed = Path.Combine(_root, CompletedFolder);
        _reports = Path.Combine(_root, ReportsFolder);
        Bind(_recordNewButton, BtnRecordNew);
        Bind(_playAllButton, BtnPlayAll);
        Bind(_stopRecordingButton, BtnStopRecording);
        Bind(_saveRecordingButton, BtnSaveRecording);
        Bind(_cancelRecordingButton, BtnCancelRecording);
        Bind(_resultOkButton, BtnFinishedTest);
        Bind(_cancelPlaybackButton, BtnCancelPlayback);
        // The folders come before the list, which returns early if the blueprints folder does not
        // exist.
        BuildTestFolders();
        PopulateTestList();
    }

    /// <summary>
    /// Clears the other listeners too, so a button bound here carries one action however often
    /// setup runs.
    /// </summary>
    private static void Bind(Button? button, Action action)
    {
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(action);
    }

    private void BuildTestFolders()
    {
        // CreateDirectory leaves an existing folder and its contents alone.
        foreach (var folder in new[] { _blueprints, _completed, _reports }) Directory.CreateDirectory(folder);
    }

    public void CallMainMenu()
    {
        if (!_setupDone) RunSetup().Forget("[AutoTest]", "Setting up the test runner");
        // The menu state is set in the callback, so it follows the resize request; without a root
        // path this step is skipped.
        if (_mapped) ForceSize(() => SetTestState(AutoTestState.startupMenu));
    }

    public void CmdChangeResolution() => ForceSize(null);

    private void ForceSize(Action? done)
    {
        // Without a window manager the callback runs at once, so the menu still opens, in whatever
        // size the window has.
        if (_windowSizeManager is not null) _windowSizeManager.ForceToSize(LockedWidth, LockedHeight, done);
        else done?.Invoke();
    }

    public void BtnMapTestRepoPath()
        => TaskFailures.Run(async () =>
    {
        string? folder = await FileBrowser.OpenFolder("Select Test Runner Repo");
        // A cancelled dialog keeps the current mapping.
        if (string.IsNullOrEmpty(folder)) return;
        string blueprints = Path.Combine(folder, BlueprintsFolder);
        // Checked before anything is stored, so a wrong folder does not replace a path that works.
        if (!Directory.Exists(blueprints))
        {
            PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Bad path",
                Message = "We could not find " + blueprints + "\nAre you sure you chose the tvq-test-runner repo?",
                MessageType = PopupManager.MessageType.request,
                Buttons = new List<PopupButton> { new("Try again", null, StylableButton.ColorTheme.CallToAction) },
            });
            return;
        }
        _root = folder;
        // Has to be stored before RunSetup, which takes the path from Prefs and not from _root.
        Prefs.SetString(PathPref, folder);
        Prefs.Save();
        await RunSetup();
        CallMainMenu();
    }, "[TestRunner]", "AutoTestUIManager.BtnMapTestRepoPath");

    // ---- window states ----

    public void SetTestState(AutoTestState state)
    {
        _state = state;
        // These states start with an empty log, so a message meant to stay has to be pushed after
        // the change of state.
        if (state is AutoTestState.playback or AutoTestState.cmdLinePlayback or AutoTestState.playbackResult or AutoTestState.recordingStarted) ClearLog();
        // The states screenshot and cmdLinePlayback have no overlay: null matches none of them and
        // all are hidden, which keeps them out of the captured picture.
        var shown = state switch
        {
            AutoTestState.startupMenu => _menuOverlay,
            AutoTestState.playback => _playbackOverlay,
            AutoTestState.playbackResult => _playbackResultOverlay,
            AutoTestState.recordingStarted => _recordOverlay,
            AutoTestState.saveRecording => _recordResultOverlay,
            AutoTestState.notMapped => _notMappedOverlay,
            _ => null,
        };
        foreach (var overlay in new[] { _menuOverlay, _recordOverlay, _recordResultOverlay, _playbackOverlay, _playbackResultOverlay, _notMappedOverlay })
            overlay?.SetActive(overlay == shown);
        // The list is read from disk on each return to the menu, so a test that was just saved
        // appears.
        if (state == AutoTestState.startupMenu) PopulateTestList();
        else if (state == AutoTestState.playbackResult) DisplayScreenshotCompare();
        else if (state == AutoTestState.saveRecording) DisplayCheckScreenshot();
    }

    private void DisplayScreenshotCompare()
    {
        LoadInto(_compareImageOne, _checkImagePath);
        LoadInto(_compareImageTwo, _newImagePath);
    }

    private static void LoadInto(Image? image, string? path)
    {
        // A test may have no reference picture, so a missing path or file is passed over quietly;
        // only a file that cannot be decoded is logged.
        if (image is null || string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(File.ReadAllBytes(path)))
        {
            Log.Error("[AutoTest] Failed to load texture from: " + path);
            return;
        }
        image.Sprite = Sprite.Create(texture);
    }

    private void DisplayCheckScreenshot()
    {
        // The picture is taken from memory because it is not written to disk before
        // BtnSaveRecording.
        if (_lastScreenshot is null)
        {
            Log.Error("[AutoTest] No screenshot available to display!");
            return;
        }
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(_lastScreenshot) && _checkImage is not null) _checkImage.Sprite = Sprite.Create(texture);
    }

    // ---- the test list ----

    private static (string? Json, string? Png) TestFiles(string folder) =>
        (Directory.EnumerateFiles(folder, "*.json").FirstOrDefault(), Directory.EnumerateFiles(folder, "*.png").FirstOrDefault());

    public void PopulateTestList()
    {
        if (!Directory.Exists(_blueprints) || _testList is null) return;
        // Works on a copy of the children, since destroying them may change the collection being
        // walked.
        foreach (var child in _testList.Children.ToList()) Destroy(child.SceneObject);
        var folders = Directory.GetDirectories(_blueprints);
        foreach (var folder in folders)
        {
            var (json, png) = TestFiles(folder);
            // A folder counts as a test only if it holds a JSON file; the PNG may be missing.
            if (json is null || _testEntryTemplate is null) continue;
            var entry = Instantiate(_testEntryTemplate, _testList);
            entry.SceneObject.SetActive(true);
            // The folder name is the test name, and passing this method as the delete callback
            // makes the list reread the disk after a deletion.
            entry.PopulateTest(json, png, folder, Path.GetFileName(folder), PlaybackSingleTest, PopulateTestList);
        }
        if (folders.Length == 0 && _noTestsEntryTemplate is not null) Instantiate(_noTestsEntryTemplate, _testList).SetActive(true);
        StartRoutine(RefreshLayout());
    }

    /// <summary>
    /// Switches the list off for one frame and on again to make its layout be worked out anew; the
    /// yields keep the two steps in different frames.
    /// </summary>
    private IEnumerator RefreshLayout()
    {
        yield return null;
        _testList?.SceneObject.SetActive(false);
        yield return null;
        _testList?.SceneObject.SetActive(true);
    }

    public void PushToLog(string text)
    {
        if (_logEntryTemplate is null || _logList is null) return;
        var entry = Instantiate(_logEntryTemplate, _logList);
        entry.SceneObject.SetActive(true);
        entry.SetText(text);
        if (_logScroll is not null) _logScroll.VerticalNormalizedPosition = 0f;
    }

    private void ClearLog()
    {
        if (_logList is null) return;
        foreach (var child in _logList.Children.ToList()) Destroy(child.SceneObject);
    }

    // ---- recording ----

    public void BtnRecordNew()
    {
        SetTestState(AutoTestState.recordingStarted);
        _playback?.StartRecording(null);
    }

    public void BtnStopRecording() => StartRoutine(StopRecordingRoutine());

    /// <summary>
    /// The order matters: recording stops, the overlays are hidden, a frame passes so the screen is
    /// drawn without them, and only then is it captured. The save dialog comes last so that it is
    /// not in the picture.
    /// </summary>
    private IEnumerator StopRecordingRoutine()
    {
        _playback?.StopRecording();
        yield return WaitForEndOfFrame.Instance;
        SetTestState(AutoTestState.screenshot);
        yield return WaitForEndOfFrame.Instance;
        CaptureScreenshot();
        yield return WaitForEndOfFrame.Instance;
        SetTestState(AutoTestState.saveRecording);
    }

    private void CaptureScreenshot() => _lastScreenshot = ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();

    public void BtnSaveRecording()
    {
        string name = _testNameField?.Text ?? "";
        // The name becomes both a folder and the start of two file names, so it is checked before
        // any path is built from it.
        if (!IsPlainName(name))
        {
            // The recording and its picture stay, so the tester can correct the name and save again.
            Log.Error("[AutoTest] A test name is one plain folder name: " + name);
            ShowProblem("Test not saved", NameRule);
            return;
        }
        string folder = Path.Combine(_blueprints, name);
        // The test "login" is saved as login/login_script.json and login/login_checkimage.png. The
        // script goes first, and the folder must exist when the picture is written, as
        // WriteAllBytes does not create it.
        _playback?.SaveRecording(Path.Combine(folder, name + "_script.json"));
        if (_lastScreenshot is null) Log.Error("[AutoTest] No screenshot available to save!");
        else File.WriteAllBytes(Path.Combine(folder, name + "_checkimage.png"), _lastScreenshot);
        SetTestState(AutoTestState.startupMenu);
    }

    /// <summary>One folder name without separators or dot segments, so that no name leaves the repository.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\', ':']) < 0;

    public void BtnCancelRecording() => SetTestState(AutoTestState.startupMenu);

    public void BtnFinishedTest() => SetTestState(AutoTestState.startupMenu);

    public void BtnCancelPlayback()
    {
        // Stops the running sequence; the flag below then ends a play-all run at its next check.
        _playback?.SetHardBreak();
        _terminatePlayAll = true;
        SetTestState(AutoTestState.startupMenu);
    }

    // ---- replay ----

    public void PlaybackSingleTest(string jsonPath, string? imagePath, string testName) => PlayTest(jsonPath, imagePath, testName, SequenceFinished);

    private void PlayTest(string jsonPath, string? imagePath, string testName, Action done)
    {
        // Name and reference picture are stored before playback starts, because SequenceFinished
        // and the compare view read them from the fields.
        _testName = testName;
        _checkImagePath = imagePath;
        SetTestState(AutoTestState.playback);
        _playback?.PlaybackSequence(jsonPath, done, 0f, null);
    }

    /// <summary>
    /// The invariant culture gives the same calendar and digits on each machine.
    /// </summary>
    private string Stamp() => Clock.GetLocalNow().ToString(StampFormat, CultureInfo.InvariantCulture);

    private void SequenceFinished()
    {
        // Read once, so folder and file carry the same stamp even if the second changes in
        // between.
        string stamp = Stamp();
        string folder = Path.Combine(_completed, _testName ?? "", stamp);
        Directory.CreateDirectory(folder);
        StartRoutine(SequenceFinishedRoutine(Path.Combine(folder, "Result_" + stamp + ".png")));
    }

    /// <summary>
    /// Shared end of window and command-line replays; the caller must have created the folder of
    /// the file. Hiding the overlays and waiting for the end of a frame comes before the capture,
    /// as in StopRecordingRoutine.
    /// </summary>
    private IEnumerator SequenceFinishedRoutine(string file)
    {
        yield return WaitForEndOfFrame.Instance;
        SetTestState(AutoTestState.screenshot);
        yield return WaitForEndOfFrame.Instance;
        CaptureScreenshot();
        yield return WaitForEndOfFrame.Instance;
        string? failure = null;
        try
        {
            File.WriteAllBytes(file, _lastScreenshot!);
            _newImagePath = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared so that neither the compare view nor the play-all row takes the previous
            // test's picture for this one.
            _newImagePath = null;
            failure = "[AutoTest] The result picture " + file + " cannot be written: " + e.Message;
        }
        // The result comes even without its picture, so a run of all tests goes on to the next one.
        SetTestState(AutoTestState.playbackResult);
        // Comes after the change to playbackResult, which clears the log and would wipe this
        // message.
        if (failure is not null) ShowRunFailure(failure);
    }

    public void BtnPlayAll()
    {
        // The old routine is stopped before the flag is cleared; otherwise a cancelled run that
        // had not yet seen the flag would carry on beside the new one.
        if (_playAll is not null) StopRoutine(_playAll);
        _terminatePlayAll = false;
        _playAll = StartRoutine(PlayAllTests());
    }

    private IEnumerator PlayAllTests()
    {
        SetTestState(AutoTestState.playback);
        // A new list instead of clearing the old one, so rows already handed out through Rows stay
        // as they were.
        _rows = new List<TestResultCompare>();
        var folders = Directory.Exists(_blueprints) ? Directory.GetDirectories(_blueprints) : Array.Empty<string>();
        for (int i = 0; i < folders.Length; i++)
        {
            var (json, png) = TestFiles(folders[i]);
            if (json is null) continue;
            // Each test starts from a reset, so what the test before left behind does not carry
            // over.
            _playback?.ResetToNeutralState();
            // Three seconds for the reset, then the loop below holds the test back until the
            // network state is Connected or the run is cancelled.
            yield return new WaitForSeconds(3f);
            while (_userState?.NetworkServiceState.Value != NetworkConnectionState.Connected && !_terminatePlayAll) yield return WaitForEndOfFrame.Instance;
            if (_terminatePlayAll) break;
            _currentRow = new TestResultCompare { TestNr = i, TestName = Path.GetFileName(folders[i]), OrgScreenshot = png ?? "" };
            // PlayTest sets the state to playback at once, so the wait below cannot mistake the
            // previous test's playbackResult for this one's.
            PlayTest(json, png, _currentRow.TestName, SequenceFinished);
            while (_state != AutoTestState.playbackResult && !_terminatePlayAll) yield return new WaitForSeconds(1f);
            // A test cancelled midway is left out of the rows, so the report lists only tests that
            // reached their result.
            if (_terminatePlayAll) break;
            _currentRow.NewScreenshot = _newImagePath;
            _rows.Add(_currentRow);
            yield return new WaitForSeconds(2f);
        }
        // One reading of the clock serves both the file name and the time shown in the page.
        var now = Clock.GetLocalNow();
        // Cancelling leaves the loop with a break and also arrives here, so tests already done are
        // still reported; with no rows no file is written.
        if (_rows.Count > 0)
        {
            string path = Path.Combine(_reports, now.ToString(StampFormat, CultureInfo.InvariantCulture) + "_report.html");
            GenerateHtmlReport(_rows, now.ToString("MMM dd, yyyy HH:mm:ss", CultureInfo.InvariantCulture), path);
            OpenHtmlReport(path);
        }
        // Tells BtnPlayAll that there is no routine left to stop.
        _playAll = null;
    }

    // ---- the command-line run ----

    public async Task CmdPlayTestSequence(string testName, string outputFolder)
    {
        if (!_setupDone) await RunSetup();
        // Set after the setup, which may itself have changed the state, and before the checks, so
        // their messages land in a freshly cleared log.
        SetTestState(AutoTestState.cmdLinePlayback);
        Log.Info("[Auto Test] Sequence pre-setup complete");
        _testName = testName;
        _outputFolder = outputFolder;
        // Both names become path segments below the completed tests, so separators and dot
        // segments are refused before any path is built.
        if (!IsPlainName(testName) || !IsPlainName(outputFolder))
        {
            ShowRunFailure("[AutoTest] CMD line test and output names are plain folder names");
            return;
        }
        if (FindTestFolder(testName) is not { } folder)
        {
            ShowRunFailure("[AutoTest] CMD line parsed test could not be found");
            return;
        }
        // Said before the replay: a result folder that cannot be made would only fail once the run is over.
        if (ResultFolderProblem(testName, outputFolder) is { } problem)
        {
            ShowRunFailure(problem);
            return;
        }
        _testFolder = folder;
        var (json, png) = TestFiles(folder);
        _checkImagePath = png;
        // The first JSON file found is used whatever its name; only without one does the name that
        // BtnSaveRecording would give go to the player.
        _playback?.PlaybackSequence(json ?? Path.Combine(folder, testName + "_script.json"), CMDLineSequenceDone, 2f, null);
    }

    private string? FindTestFolder(string testName)
    {
        string folder = Path.Combine(_blueprints, testName);
        return Directory.Exists(folder) ? folder : null;
    }

    private void CMDLineSequenceDone()
    {
        // The output name takes the place of the stamp, as in
        // Completed_Tests/login/nightly/screenshot.png, so a second run with the same names
        // overwrites the first picture.
        string folder = Path.Combine(_completed, _testName ?? "", _outputFolder ?? "");
        // Still needed after ResultFolderProblem, which looks only for files in the way: rights
        // may be missing, or the disk may have changed during the replay.
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowRunFailure("[AutoTest] The result folder " + folder + " cannot be made: " + e.Message);
            return;
        }
        StartRoutine(SequenceFinishedRoutine(Path.Combine(folder, "screenshot.png")));
    }

    /// <summary>Why the command-line run's result folder cannot be made (a file stands where a folder must be), or null.</summary>
    public string? ResultFolderProblem(string testName, string outputFolder)
    {
        string test = Path.Combine(_completed, testName);
        string output = Path.Combine(test, outputFolder);
        // Goes from the outermost folder inwards, so the message names the first obstacle: if
        // Completed_Tests/login is a file, that path is reported and not the output folder below
        // it.
        foreach (var path in new[] { _completed, test, output })
            if (File.Exists(path))
                return "[AutoTest] The result folder " + output + " cannot be made: " + path + " is a file. Choose another output name or move the file.";
        return null;
    }

    /// <summary>A run that cannot go on: logged, listed in the runner's log and shown in a popup.</summary>
    private void ShowRunFailure(string message)
    {
        Log.Error(message);
        // Also set when a window replay cannot write its picture, and kept until the next failure
        // replaces it.
        LastRunFailure = message;
        PushToLog(message);
        // The log tag is cut for the popup only; the log and LastRunFailure keep the full text.
        ShowProblem("Test run failed", message.Replace("[AutoTest] ", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shown when IsPlainName refuses a name, so the two have to change together.
    /// </summary>
    public const string NameRule = "A test name is one folder name: it cannot be empty or hold '/', '\\', ':' or other characters a file name cannot hold.";

    /// <summary>
    /// Without a PopupManager nothing is shown, which is why callers also log the problem.
    /// </summary>
    private static void ShowProblem(string header, string message) =>
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });

    /// <summary>The text of the last command-line run that could not go on, or null.</summary>
    public string? LastRunFailure { get; private set; }
}
