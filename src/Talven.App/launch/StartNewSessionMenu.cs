/*
 * Opens a panel for one chosen space and turns its fields into a request to start a session. A
 * setup call stores the file and whether the space already exists, then fills the widgets;
 * StartSession later reads both back to choose which handler call to make. Until a setup has
 * stored a file, pressing start does nothing. RunExistingSpaceDirectly is static and uses none of
 * this stored state.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The start menu of a new session in a new or a saved space: name, optional password, start.</summary>
public class StartNewSessionMenu : Component
{
    public const int MaxUsers = 25;

    public Label? _spaceTitle;
    public Label? _hostName;
    public Image? _thumbnail;
    public InputField? _sessionNameField;
    public InputField? _passwordField;
    public Button? _startButton;
    public Button? _closeButton;

    private BackendFileInfo? _file;
    private bool _existing;

    public BackendFileInfo? File => _file;
    public bool ForExistingSpace => _existing;

    protected override void Awake()
    {
        _startButton?.OnClick.AddListener(StartSession);
        _closeButton?.OnClick.AddListener(() => SceneObject.SetActive(false));
    }

    public void SetupNewSpace(NewSpaceDataEntry entry, string defaultSessionName, string userName, Sprite? thumbnail) =>
        Setup(entry.FileInfo, false, defaultSessionName, userName, thumbnail);

    public void SetupExistingSpace(ExistingSpaceDataEntry entry, string defaultSessionName, string userName, Sprite? thumbnail) =>
        Setup(entry.FileInfo, true, defaultSessionName, userName, thumbnail);

    /// <summary>
    /// A null file still opens the menu, with an empty title, but StartSession then returns early.
    /// Widgets that are not assigned are skipped.
    /// </summary>
    private void Setup(BackendFileInfo? file, bool existing, string defaultSessionName, string userName, Sprite? thumbnail)
    {
        _file = file;
        _existing = existing;
        SceneObject.SetActive(true);
        if (_spaceTitle is not null) _spaceTitle.Text = file?.GetDisplayTitle() ?? "";
        if (_hostName is not null) _hostName.Text = userName;
        if (_thumbnail is not null) _thumbnail.Sprite = thumbnail;
        _sessionNameField?.SetTextWithoutNotify(defaultSessionName);
        // Cleared on each setup, so a password typed for one space does not carry over to the
        // next.
        _passwordField?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// Looked up afresh on each use and not cached. Null when there is no session state or it has
    /// no handler, and then no start is requested.
    /// </summary>
    private static TalvenSessionState.ICallbackHandler? Sessions => TalvenStateManager.GetSingleton<TalvenSessionState>(true)?.CallbackHandler;

    public void StartSession()
    {
        // Returning here leaves the menu open with the typed name and password still in place.
        if (_file is null || Sessions is not { } sessions) return;
        string name = _sessionNameField?.Text ?? "", typed = _passwordField?.Text ?? "";
        // Lobby properties are visible to everyone: only the salted hash leaves the menu.
        string password = typed.Length == 0 ? "" : HashGenerator.HashPassword(typed);
        if (_existing) sessions.StartExistingContentSpaceSession(_file, name, password, MaxUsers, false, new Dictionary<string, string>());
        else sessions.StartNewContentSpaceSession(_file, name, password, MaxUsers, false, false, new Dictionary<string, string>());
        // Hides the menu once the request is handed over; no result of the start is looked at
        // here.
        SceneObject.SetActive(false);
    }

    /// <summary>Starts the saved space at once, as offline mode does without a menu.</summary>
    public static Task RunExistingSpaceDirectly(ExistingSpaceDataEntry entry)
    {
        if (entry.FileInfo is { } file)
            Sessions?.StartExistingContentSpaceSession(file, "", "", MaxUsers, false, new Dictionary<string, string>());
        _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "OpenSavedSpaceOffline" });
        // Already complete on return, so awaiting it does not mean that the session is running.
        return Task.CompletedTask;
    }
}
