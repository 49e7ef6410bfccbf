using System.Globalization;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.PopupSystem;

namespace Talven.Multiplayer.Session;

// Session ids, the properties of the rooms this client creates, and starting and joining sessions.
public partial class TalvenMultiplayerManager
{
    public const string IncompatibleVersionMessage = "The session was created with an incompatible version of TalvenXR.";
    public const string NewerVersionMessage = "The session was created using a newer version of TalvenXR. Please update TalvenXR to newest version and try again.";
    public const string IncompatibleUpdateMessage = "The session was created using an incompatible version of TalvenXR. Please update TalvenXR to newest version and try again.";
    public const string OlderVersionMessage = "The session was created using an older version of TalvenXR not compatible with this version.";

    private TalvenPopup? _launchSpaceErrorPopup;

    /// <summary>The version this client runs; the application's own unless a test sets it.</summary>
    public string? OwnVersion { get; set; }

    private string Own => OwnVersion ?? ApplicationInformationUtility.SafeInstance?.ClientInformation?.Version ?? "0.0.0";

    public void SetNextSessionSpaceId(string? id) => _nextSessionSpaceId = id;

    public static string GetSessionMetaDataKey(SessionDataKey key) => MultiplayerManager.GetSessionMetaDataKey(key);

    /// <summary>(first part, type, loadable id) of "first_type_id", or three nulls.</summary>
    public static (string? SessionId, string? SessionType, string? LoadableId) SplitSessionId(string? sessionSpaceId)
    {
        var parts = sessionSpaceId?.Split('_');
        if (parts is null || parts.Length < 3)
        {
            Log.Error("[Session] Invalid sessionspaceId " + sessionSpaceId);
            return (null, null, null);
        }
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>A session id on a saved space ("S") or an environment ("A"); the first part of oldSession is kept.</summary>
    public static string? ConstructSessionSpaceId(string? spaceId, string? addressableId, string? oldSession)
    {
        string first = string.IsNullOrEmpty(oldSession) ? Guid.NewGuid().ToString("D") : oldSession.Split('_')[0];
        if (!string.IsNullOrEmpty(spaceId)) return first + "_S_" + spaceId;
        if (!string.IsNullOrEmpty(addressableId)) return first + "_A_" + addressableId;
        Log.Error("[Session] Trying to create session without either space or addressable");
        return null;
    }

    private void SetTalvenCreateProperties(string? sceneFileId, BackendFileInfo? contentSpaceFile, bool includeSharedWorkSpace, bool isQuickARSession)
    {
        if (_matchMaker is not { } mm) return;
        string title;
        string? physical;
        if (contentSpaceFile is not null)
        {
            mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.Conference_ContentSpaceKey, contentSpaceFile.id);
            mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.Conference_ContentSpace_IncludeSharedWorkSpaceKey,
                TalvenSessionProperties.IncludeSharedWorkSpaceOptions.Get(includeSharedWorkSpace));
            title = contentSpaceFile.GetDisplayTitle() ?? "";
            physical = contentSpaceFile.tags?.Contains("|tvq|physical_space") == true ? "1" : null;
        }
        else
        {
            mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.Conference_ContentSpaceKey, null);
            mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.Conference_ContentSpace_IncludeSharedWorkSpaceKey, TalvenSessionProperties.IncludeSharedWorkSpaceOptions.False);
            title = "";
            physical = isQuickARSession ? "1" : null;
        }
        mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.IsSpacePhysical, physical);
        if (contentSpaceFile is not null)
            mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.TrainingSpace, _userState?.InTrainingMode.Value == true ? "1" : null);
        mm.AddOrChangeCreateRoomOption(UniqueSessionIdKey, DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.Conference_LocationKey, sceneFileId);
        mm.AddOrChangeCreateRoomOption(TalvenSessionProperties.ContentContainer, ContentSpaceManager.ExistingInstance?.StorageManager?.GetBackendContainer() ?? "");
        mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.CreatorName, GetUserNickname());
        mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.LobbyContentSpace, title);
        mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.CreatedUTC, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        mm.AddOrChangeCreateLobbyOption(TalvenSessionProperties.TalvenVersion, Own);
    }

    private void CreateRoomHandler(string roomName, string? password, int maxUsers, Dictionary<string, string?>? props, string? credential = null)
    {
        if (_matchMaker is { } mm) mm.JoinPassword = credential;
        bool offline = _userState?.OfflineMode.Value ?? false;
        _sessionJumpBag = null;
        var map = props ?? new Dictionary<string, string?>(StringComparer.Ordinal);
        map[TalvenSessionProperties.DisplayName] = roomName;
        map[TalvenSessionProperties.Talven_NextSessionId] = _nextSessionSpaceId;
        _matchMaker?.CreateRoom(_nextSessionSpaceId, password, maxUsers, map, null, true, offline);
    }

    private static Dictionary<string, string?> Copy(Dictionary<string, string>? lobbyProperties) =>
        lobbyProperties is null ? new(StringComparer.Ordinal) : lobbyProperties.ToDictionary(p => p.Key, p => (string?)p.Value, StringComparer.Ordinal);

    public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
        bool isProcedureBuilder, Dictionary<string, string>? lobbyProperties)
    {
        _nextSessionSpaceId = ConstructSessionSpaceId(null, indexFile.id, null);
        SetTalvenCreateProperties(indexFile.id, null, false, isQuickAR);
        _sessionState.QuickLauncherSpaceState.Set((indexFile.id, true), true);
        var map = Copy(lobbyProperties);
        if (isProcedureBuilder) map[TalvenSessionProperties.ProcedureBuilder] = "";
        CreateRoomHandler(sessionName, password, maxUsers, map);
    }

    public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers, bool isProcedureBuilder,
        Dictionary<string, string>? lobbyProperties)
    {
        _nextSessionSpaceId = ConstructSessionSpaceId(spaceFile.id, null, null);
        SetTalvenCreateProperties(null, spaceFile, false, false);
        _sessionState.QuickLauncherSpaceState.Set((spaceFile.id, false), true);
        var map = Copy(lobbyProperties);
        if (isProcedureBuilder) map[TalvenSessionProperties.ProcedureBuilder] = "";
        CreateRoomHandler(sessionName, password, maxUsers, map);
    }

    public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting)
    {
        _nextSessionSpaceId = ConstructSessionSpaceId(meeting.spaceId, null, meeting.id + "_");
        SetTalvenCreateProperties(null, fileInfo, false, false);
        CreateRoomHandler(meeting.title ?? "", "", 25, new Dictionary<string, string?> { [TalvenSessionProperties.TalvenMeeting] = "" });
    }

    public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
        Dictionary<string, string> lobbyProperties, Action? launchFailedCallback) =>
        JoinRoomHandler(new RoomEntry(sessionName, maxPlayers, currentPlayers, refreshed, password, lobbyProperties ?? new()), launchFailedCallback);

    private void JoinRoomHandler(RoomEntry entry, Action? launchFailedCallback)
    {
        var (compatible, message) = CheckSessionVersion(entry);
        if (!compatible)
        {
            SessionPopups.Close(_launchSpaceErrorPopup);
            _launchSpaceErrorPopup = SessionPopups.Ok("Incompatible versions", message!, PopupManager.MessageType.error);
            launchFailedCallback?.Invoke();
            return;
        }
        entry.LobbyProperties.TryGetValue(TalvenSessionProperties.RoomPwLookupKey, out var stored);
        if (!PasswordPasses(entry.Password, stored))
        {
            Log.Info("[Session] the password for " + entry.Name + " did not match");
            launchFailedCallback?.Invoke();
            return;
        }
        _sessionJumpBag = null;
        _pendingLaunchFailed = launchFailedCallback;
        // The lobby does not carry a protected room's password: the server checks the typed text on the join, and
        // a next room that must be made anew keeps the typed password in the stored (hashed) form.
        string? typed = string.IsNullOrEmpty(entry.Password) ? null : entry.Password;
        if (string.IsNullOrEmpty(stored) && typed != null) stored = HashGenerator.HashPassword(typed);
        if (entry.LobbyProperties.TryGetValue(TalvenSessionProperties.Talven_NextSessionId, out var next) && !string.IsNullOrEmpty(next))
        {
            entry.LobbyProperties.TryGetValue(TalvenSessionProperties.DisplayName, out var displayName);
            int maxUsers = entry.MaxPlayers;
            _nextSessionSpaceId = next;
            var (_, type, loadable) = SplitSessionId(next);
            if (type == "S")
            {
                if (ContentSpaceManager.ExistingInstance is not { } spaces)
                {
                    Log.Error("[Session] Could not find space file with id " + loadable);
                    launchFailedCallback?.Invoke();
                    return;
                }
                spaces.FindSpaceAndExecute(loadable!, true, file =>
                {
                    if (file is null)
                    {
                        Log.Error("[Session] Could not find space file with id " + loadable);
                        launchFailedCallback?.Invoke();
                        return;
                    }
                    SetTalvenCreateProperties(null, file, false, false);
                    CreateRoomHandler(displayName ?? "", stored, maxUsers, null, typed);
                }, error =>
                {
                    Log.Error("[Session] Could not find space file with id " + loadable);
                    Log.Error(error);
                    launchFailedCallback?.Invoke();
                });
                return;
            }
            SetTalvenCreateProperties(loadable, null, false, false);
            CreateRoomHandler(displayName ?? "", stored, maxUsers, Copy(new Dictionary<string, string>(entry.LobbyProperties)), typed);
            return;
        }
        _nextSessionSpaceId = entry.Name;
        if (_matchMaker is { } matchMaker)
        {
            matchMaker.JoinPassword = typed;
            matchMaker.JoinRoom(entry.Name, false);
        }
    }

    /// <summary>
    /// The joining client's check: a salted hash passes only the password that derives it; a stored value that is no
    /// hash (a training id) passes only itself. The stored value is never logged.
    /// </summary>
    public static bool PasswordPasses(string? supplied, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return true;
        if (IsPasswordHash(stored)) return HashGenerator.VerifyPassword(supplied ?? "", stored);
        return string.Equals(supplied, stored, StringComparison.Ordinal);
    }

    private static bool IsPasswordHash(string value)
    {
        var buffer = new byte[value.Length];
        return Convert.TryFromBase64String(value, buffer, out int written) && written == HashGenerator.HashedLength;
    }

    public (bool Compatible, string? Message) CheckSessionVersion(RoomEntry room)
    {
        var minimum = _userState?.VersionResponse.Value?.minimumLiveVersion;
        if (string.IsNullOrEmpty(minimum)) minimum = ApplicationInformationUtility.SafeInstance?.VersionString ?? Own;
        return CheckSessionVersion(room.LobbyProperties, Own, minimum);
    }

    /// <summary>The version gate's rows, tested in order.</summary>
    public static (bool Compatible, string? Message) CheckSessionVersion(IReadOnlyDictionary<string, string>? lobby, string own, string minimum)
    {
        if (lobby is null || !lobby.TryGetValue(TalvenSessionProperties.TalvenVersion, out var session)
            || !ApplicationInformationUtility.TryGetVersionFromString(session, out var s)
            || !ApplicationInformationUtility.TryGetVersionFromString(own, out var o))
            return (false, IncompatibleVersionMessage);
        if (ApplicationInformationUtility.VersionCompare(s, o) == 0) return (true, null);
        if (!ApplicationInformationUtility.TryGetVersionFromString(LastVersionIn(minimum), out var m)) m = o;
        bool ownBelowMinimum = ApplicationInformationUtility.VersionCompare(o, m) < 0;
        if (ownBelowMinimum)
            return ApplicationInformationUtility.VersionCompare(s, o) > 0 ? (false, NewerVersionMessage) : (false, IncompatibleUpdateMessage);
        return ApplicationInformationUtility.VersionCompare(s, m) >= 0 ? (true, null) : (false, OlderVersionMessage);
    }

    // The application's version text may carry words around the number ("TalvenXR 3.7.0 Local").
    private static string LastVersionIn(string text)
    {
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (word.Length > 0 && char.IsAsciiDigit(word[0])) return word;
        return text;
    }
}
