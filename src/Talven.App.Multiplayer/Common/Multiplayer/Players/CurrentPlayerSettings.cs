/*
 * Keeps three things in step: the UserCustomData record, the separate values of the published
 * holder and the text last stored on the backend. Awake waits for the user state, then
 * OnUserStatePublished creates the holder and subscribes; a login or offline mode brings in a
 * record, and OnUserCustomDataChanged spreads it over the values. The setters go through Change,
 * which updates holder and record together and mostly asks for a save. Saves are debounced, run
 * one at a time and are skipped when the text is unchanged. Avatar edits stay out of them until
 * SaveAvatarSettings commits.
 */
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Backend.Queue;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Owns the user's settings stored on the backend (the user custom data): publishes the backend user settings
/// holder, fills it from the login answer, starts the intro for users without avatar settings, and saves
/// changes back after a short debounce when they differ from what was last saved.
/// </summary>
public class CurrentPlayerSettings : MonoSingleton<CurrentPlayerSettings>, TalvenBackendUserSettings.ICallbackHandler
{
    public const string OfflineModeUserLoginName = "Offline user";

    /// <summary>The environment offline mode offers as backup: the unpadded Base64 id of "GUID.findex".</summary>
    public const string OfflineModeBackupEnv = "N2YzYjJjMWUtNWE0ZC00ZThmLTliNmEtMmQxYzBlOWY4YTdiLmZpbmRleA";
    /// <summary>
    /// Quiet time before a save goes out: requests at 0.00 and 0.06 seconds lead to one save at
    /// about 0.16.
    /// </summary>
    public const float SaveDebounceSeconds = 0.1f;

    private TalvenBackendUserSettings? _state;
    private TalvenUserState? _userState;
    private bool _currentlySaving;
    /// <summary>
    /// Number of the newest save request; a waiting routine with a lower number gives up.
    /// </summary>
    private int _saveSettingsCounter;
    /// <summary>
    /// Record text as last loaded or stored, compared with the new text to skip needless saves.
    /// </summary>
    private string _lastSavedSettings = "";
    /// <summary>
    /// Avatar JSON as last loaded or committed. Both a revert and the avatar written to the backend
    /// come from it; while it is empty a revert does nothing.
    /// </summary>
    private string _lastSavedAvatarSettings = "";
    /// <summary>
    /// Notes a save request that came while another save was running, so that the callback of the
    /// running one starts a new save.
    /// </summary>
    private bool _changedDuringSave;
    private AvatarSettings? _subscribedAvatar;

    /// <summary>The avatar settings object was replaced or changed.</summary>
    public event Action<AvatarSettings>? OnAvatarSettingsChanged;

    /// <summary>The avatar colours changed, also on a revert.</summary>
    public event Action<AvatarSettings>? OnAvatarColorsChanged;

    /// <summary>The holder's current avatar settings; none before the holder exists.</summary>
    public AvatarSettings? AvatarSettings
    {
        get
        {
            if (_state is null)
            {
                Log.Error("[PlayerSettings] Trying to get settings from null state");
                return null;
            }
            return _state.AvatarSettings.Value;
        }
    }

    /// <summary>
    /// Becomes true once a stored text has been parsed or a save is about to be sent, and nothing
    /// sets it back to false.
    /// </summary>
    public bool IsSettingsFromBackend { get; private set; }

    public TalvenBackendUserSettings? State => _state;

    private Talven.Backend.Connection.BackendConnection? _backend;

    /// <summary>Where the settings are saved: the content system's storage manager unless another is given.</summary>
    public Talven.Backend.Connection.BackendConnection? Backend
    {
        // The fallback is looked up on each read and not kept, so a storage manager that appears
        // later is still found.
        get => _backend ?? ContentSystemManager.Instance?.StorageManager;
        set => _backend = value;
    }

    /// <summary>The settings text of the last save that reached the backend, for tests and diagnostics.</summary>
    internal string LastSavedSettings => _lastSavedSettings;

    protected override void Awake()
    {
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, OnUserStatePublished);
    }

    private void OnUserStatePublished()
    {
        // A repeated notice must not replace the holder that others may already be subscribed to.
        if (_state is not null) return;
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        _state = new TalvenBackendUserSettings { CallbackHandler = this };
        _state.Publish(true);
        TalvenStateManager.Subscribe(this, OnUserCustomDataChanged, _state.UserCustomData);
        TalvenStateManager.Subscribe(this, InternalOnAvatarSettingsChanged, _state.AvatarSettings);
        // Subscribed last, so that a record brought in by the login finds the two handlers above
        // already attached.
        TalvenStateManager.Subscribe(this, GetSettingsOnLogin, _userState!.UserLoginState);
    }

    private void GetSettingsOnLogin()
    {
        switch (_userState!.UserLoginState.Value)
        {
            case TalvenUserState.LoginState.UnpackingUserState:
                var info = _userState.UserOrganizationInfo.Value;
                // Without organization info a default record is published, and the method returns
                // before the unpacked callback.
                if (info is null)
                {
                    GotBackendSettings(null);
                    return;
                }
                GotBackendSettings(info.CustomUserData);
                _userState.CallbackHandler?.InternalUserStateUnpacked();
                break;
            case TalvenUserState.LoginState.OfflineMode:
                // The offline record does not pass through GotBackendSettings, so the saved text
                // and IsSettingsFromBackend keep their values.
                var offline = new UserCustomData { UserDisplayName = OfflineModeUserLoginName };
                TalvenStateManager.CallbackAsOne(() =>
                {
                    _state!.UserCustomData.Set(offline);
                    _state.AvatarSettings.Set(offline.AvatarSettings);
                });
                break;
        }
    }

    /// <summary>
    /// Turns the stored text into a record and publishes it. Text in which the CustomDataVersion
    /// property is found is read as a whole record; other text is read as bare avatar settings and
    /// wrapped in a new record. Empty text and a JsonException both give a default record, so the
    /// holder is still filled.
    /// </summary>
    private void GotBackendSettings(string? json)
    {
        var record = new UserCustomData();
        if (!string.IsNullOrEmpty(json))
        {
            try
            {
                if (JsonHelper.TestForJsonToken(json, JsonToken.PropertyName, "CustomDataVersion", 3))
                    record = JsonHelper.FromJson<UserCustomData>(json) ?? new UserCustomData();
                else
                {
                    var avatar = JsonHelper.FromJson<AvatarSettings>(json);
                    record = avatar is null ? new UserCustomData() : new UserCustomData(avatar) { CustomDataVersion = UserCustomData.CurrentCustomDataVersion };
                    Log.Info("[PlayerSettings] Second test for token");
                    Log.Info(JsonHelper.TestForJsonToken(JsonHelper.ToJson(record), JsonToken.PropertyName, "CustomDataVersion", 5)
                        ? "Is UserCustomData"
                        : "Is still not userCustomData");
                }
                IsSettingsFromBackend = true;
            }
            catch (JsonException e)
            {
                Log.Error("[PlayerSettings] Can't deserialize backend user settings");
                Log.Exception(e);
                record = new UserCustomData();
            }
        }
        // Taken before publishing, so the baseline is the record as it was read. What the handlers
        // then alter, such as moved bookmarks or a new avatar, counts as a difference at the next
        // save.
        _lastSavedSettings = JsonHelper.ToJson(record);
        TalvenStateManager.CallbackAsOne(() =>
        {
            _state!.UserCustomData.Set(record, true);
            _state.AvatarSettings.Set(record.AvatarSettings);
        });
    }

    private void OnUserCustomDataChanged()
    {
        var state = _state!;
        var record = state.UserCustomData.Value;
        if (record is null)
        {
            state.UserDisplayName.Set("");
            state.UseInchesForMeasurements.Set(false);
            Log.Info("[PlayerSettings] Clearing avatarSettings");
            state.AvatarSettings.Set(null);
            state.BookMarks.Set(null);
            state.LatestWorkspaceId.Set(null);
            state.ContentBrowserSettings.Set(null);
            state.EquipmentBrowserSettings.Set(null);
            state.OptedOutOfEngineAnalytics.Set(false);
            return;
        }
        // Up to version 2 the bookmarks may sit in the avatar settings. They are moved before the
        // values are spread: a version 2 record with three of them there gets those three in place
        // of its own list.
        if (record.CustomDataVersion <= 2 && record.AvatarSettings?.Bookmarks is { } old) record.Bookmarks = old;
        state.UserDisplayName.Set(record.UserDisplayName);
        state.UseInchesForMeasurements.Set(record.UseInches);
        state.BookMarks.Set(record.Bookmarks);
        state.LatestWorkspaceId.Set(record.LatestWorkSpaceId);
        state.ContentBrowserSettings.Set(record.ContentBrowserSettings);
        state.EquipmentBrowserSettings.Set(record.EquipmentBrowserSettings);
        state.OptedOutOfEngineAnalytics.Set(record.OptedOutOfEngineAnalytics);
        // Set before the avatar is published, so that a handler which reverts at once already
        // works from this avatar.
        _lastSavedAvatarSettings = record.AvatarSettings is null ? "" : JsonHelper.ToJson(record.AvatarSettings);
        state.AvatarSettings.Set(record.AvatarSettings);
        Log.Info("[PlayerSettings] Checking for intro flow" + record.CustomDataVersion);
        // Remembered here because the block below fills in an avatar, while the intro test still
        // has to know that there was none.
        bool hadNoAvatar = record.AvatarSettings is null;
        TalvenStateManager.CallbackAsOne(() =>
        {
            if (hadNoAvatar)
            {
                Log.Info("[PlayerSettings] Setting empty avatarSettings");
                // The new avatar goes into the record, the baseline and the holder alike, so a
                // later save or revert has something to work from.
                record.AvatarSettings = new AvatarSettings();
                _lastSavedAvatarSettings = JsonHelper.ToJson(record.AvatarSettings);
                state.AvatarSettings.Set(record.AvatarSettings);
            }
            var user = _userState!;
            // Version 2 with an avatar qualifies, and so does version 3 without one; version 3
            // with an avatar does not. The flow changes only from Normal, and not with autolaunch
            // or the auto test mode on.
            if (user.UserFlowState.Value == TalvenUserState.FlowState.Normal && (hadNoAvatar || record.CustomDataVersion <= 2))
            {
                Log.Info("[PlayerSettings] Starting intro flow");
                if (user.AutolaunchState.Value == TalvenUserState.EAutolaunchState.Disabled && !user.AutoTestMode.Value)
                {
                    Log.Info("[PlayerSettings] Setting UserFlowState to Intro ");
                    user.UserFlowState.Set(TalvenUserState.FlowState.Intro);
                    user.UserIntroSubState.Set(TalvenUserState.IntroSubState.Login);
                }
            }
        });
    }

    // Each avatar object is followed once: a new one replaces the old subscription.
    private void InternalOnAvatarSettingsChanged()
    {
        var avatar = _state?.AvatarSettings.Value;
        // A cleared avatar raises no event, and the former object stays subscribed until another
        // one arrives.
        if (avatar is null) return;
        if (_subscribedAvatar is not null)
        {
            _subscribedAvatar.OnSettingsChanged -= RaiseAvatarSettingsChanged;
            _subscribedAvatar.OnColorsChanged -= RaiseAvatarColorsChanged;
        }
        _subscribedAvatar = avatar;
        avatar.OnSettingsChanged += RaiseAvatarSettingsChanged;
        avatar.OnColorsChanged += RaiseAvatarColorsChanged;
        Log.Info("[PlayerSettings] UpdateWithoutSave " + JsonHelper.ToJson(avatar));
        OnAvatarSettingsChanged?.Invoke(avatar);
    }

    private void RaiseAvatarSettingsChanged(AvatarSettings avatar) => OnAvatarSettingsChanged?.Invoke(avatar);

    private void RaiseAvatarColorsChanged(AvatarSettings avatar) => OnAvatarColorsChanged?.Invoke(avatar);

    /// <summary>Commits the current avatar settings and saves.</summary>
    public void SaveAvatarSettings()
    {
        // This is the commit itself: the save takes the avatar from this text and not from the
        // live object, so without this line the edits would not be stored.
        if (_state?.AvatarSettings.Value is { } avatar) _lastSavedAvatarSettings = JsonHelper.ToJson(avatar);
        SaveSettingsToBackend();
    }

    /// <summary>
    /// Builds a fresh avatar object from the baseline and puts it into both record and holder,
    /// which drops the edited one. Does nothing before a baseline exists.
    /// </summary>
    public void RevertAvatarSettingsToLastSaved()
    {
        if (_state is null || string.IsNullOrEmpty(_lastSavedAvatarSettings)) return;
        var reverted = JsonHelper.FromJson<AvatarSettings>(_lastSavedAvatarSettings);
        TalvenStateManager.CallbackAsOne(() =>
        {
            Log.Info("[PlayerSettings] Reverting avatarSettings");
            if (_state.UserCustomData.Value is { } record) record.AvatarSettings = reverted;
            _state.AvatarSettings.Set(reverted);
            // Raised by hand, because the new object has not reported a colour change of its own.
            if (reverted is not null) OnAvatarColorsChanged?.Invoke(reverted);
        });
    }

    public void SaveSettingsToBackend() => StartRoutine(SaveSettingsToBackendDelayed());

    /// <summary>
    /// Each call takes the next number and only the newest one survives the wait: if calls 4 and 5
    /// overlap, 4 stops and 5 saves.
    /// </summary>
    private System.Collections.IEnumerator SaveSettingsToBackendDelayed()
    {
        int mine = ++_saveSettingsCounter;
        yield return new WaitForSeconds(SaveDebounceSeconds);
        if (mine != _saveSettingsCounter) yield break;
        Log.Info("[PlayerSettings] SaveSettingsToBackend");
        DoSaveSettingsToBackend().Forget("[PlayerSettings]", "Saving the player settings");
    }

    private async Task DoSaveSettingsToBackend()
    {
        var record = _state?.UserCustomData.Value;
        if (record is null) return;
        if (_currentlySaving)
        {
            // Saved as soon as the running save ends, so the change does not wait for the next one.
            _changedDuringSave = true;
            return;
        }
        // Stamped on the live record and not only on the copy, so later version tests on this
        // record see the current number.
        record.CustomDataVersion = UserCustomData.CurrentCustomDataVersion;
        // The stored avatar is always the last committed one, not the one being edited.
        var copy = JsonHelper.FromJson<UserCustomData>(JsonHelper.ToJson(record));
        // Replaced on a copy made through JSON, so the live record keeps the avatar that is still
        // being edited.
        copy.AvatarSettings = string.IsNullOrEmpty(_lastSavedAvatarSettings) ? null : JsonHelper.FromJson<AvatarSettings>(_lastSavedAvatarSettings);
        var text = JsonHelper.ToJson(copy);
        // A change that was undone in time, such as inches switched on and off again, gives the
        // same text and sends nothing.
        if (text == _lastSavedSettings)
        {
            Log.Info("UserDataSettings: not saving.");
            return;
        }
        var storage = Backend;
        if (storage is null)
        {
            Log.Warning("[PlayerSettings] No backend to save the settings to");
            return;
        }
        IsSettingsFromBackend = true;
        Log.Info("UserDataSettings: Saving.");
        // Set before the yield, so that a second save starting in between is caught by the check
        // above.
        _currentlySaving = true;
        await Task.Yield();
        // The callbacks keep the text that was sent, so the baseline is right even if the record
        // changes meanwhile. Both have to clear the running flag, or later requests would only be
        // noted and never sent.
        storage.UpdatePlayerCustomData(text, OperationPriority.High, () =>
        {
            _currentlySaving = false;
            _lastSavedSettings = text;
            Log.Info("[PlayerSettings] PlayerSettings saved to backend");
            SaveChangeMadeDuringSave();
        }, error =>
        {
            // The baseline stays as it was, so the next request sends the changes again. Nothing
            // retries by itself unless a change came in during the save.
            _currentlySaving = false;
            Log.Error("[PlayerSettings] Saving PlayerSettings to backend failed with error: " + error.ErrorText);
            SaveChangeMadeDuringSave();
        });
    }

    /// <summary>
    /// The answer may arrive after this object is destroyed, when no routine should be started any
    /// more. The flag is cleared before the new request, which goes through the debounce again.
    /// </summary>
    private void SaveChangeMadeDuringSave()
    {
        if (!_changedDuringSave || IsDestroyed) return;
        _changedDuringSave = false;
        SaveSettingsToBackend();
    }

    // ---- requests ----

    private void Change(Action<TalvenBackendUserSettings, UserCustomData?> change, bool save)
    {
        // Without a holder the request is dropped, save included.
        if (_state is null) return;
        // The record may be null here, so each change tests it before writing. The holder is then
        // updated alone, and the save that follows finds no record and ends.
        TalvenStateManager.CallbackAsOne(() => change(_state, _state.UserCustomData.Value));
        if (save) SaveSettingsToBackend();
    }

    /// <summary>
    /// Asks for no save itself; the name is stored with the next save that something else requests.
    /// </summary>
    public void UserSetDisplayName(string displayName) => Change((s, r) =>
    {
        s.UserDisplayName.Set(displayName);
        if (r is not null) r.UserDisplayName = displayName;
    }, false);

    public void UserSetUsingInches(bool useInches) => Change((s, r) =>
    {
        s.UseInchesForMeasurements.Set(useInches);
        if (r is not null) r.UseInches = useInches;
    }, true);

    public void UserSetBookmarks(List<Bookmark> bookmarks) => Change((s, r) =>
    {
        s.BookMarks.Set(bookmarks);
        if (r is not null) r.Bookmarks = bookmarks;
    }, true);

    public void UserSetContentBrowserSettings(ContentBrowserSetting settings) => Change((s, r) =>
    {
        s.ContentBrowserSettings.Set(settings);
        if (r is not null) r.ContentBrowserSettings = settings;
    }, true);

    public void UserSetEquipmentBrowserSettings(ContentBrowserSetting settings) => Change((s, r) =>
    {
        s.EquipmentBrowserSettings.Set(settings);
        if (r is not null) r.EquipmentBrowserSettings = settings;
    }, true);

    /// <summary>
    /// Uncommitted avatar edits are reverted first. A null id clears the value without asking for a
    /// save, so the backend keeps the former id until another request saves the record.
    /// </summary>
    public void InternalSetLatestWorkspaceId(string? workspaceId)
    {
        if (!string.IsNullOrEmpty(_lastSavedAvatarSettings)) RevertAvatarSettingsToLastSaved();
        Change((s, r) =>
        {
            s.LatestWorkspaceId.Set(workspaceId);
            if (r is not null) r.LatestWorkSpaceId = workspaceId;
        }, workspaceId is not null);
    }

    public void SetOptOutAnalytics(bool optOut) => Change((s, r) =>
    {
        s.OptedOutOfEngineAnalytics.Set(optOut);
        if (r is not null) r.OptedOutOfEngineAnalytics = optOut;
    }, true);

    public void AddBookmarkToPlayerSettings(Bookmark bookmark)
    {
        var list = _state?.BookMarks.Value;
        // With no list yet, or with the bookmark already in it, nothing changes and no save is
        // requested.
        if (list is null || list.Contains(bookmark)) return;
        // The list is changed in place and the record is not written here, because loading and
        // UserSetBookmarks give holder and record the same list object.
        list.Add(bookmark);
        Change((s, _) => s.BookMarks.Set(list, true), true);
    }

    public void RemoveBookmarksFromPlayerSettings(Bookmark bookmark)
    {
        var list = _state?.BookMarks.Value;
        // Remove tells whether the entry was there, so an unknown bookmark causes neither a notice
        // nor a save.
        if (list is null || !list.Remove(bookmark)) return;
        Change((s, _) => s.BookMarks.Set(list, true), true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The avatar object may live longer than this component, and its events would then still
        // call into it.
        if (_subscribedAvatar is not null)
        {
            _subscribedAvatar.OnSettingsChanged -= RaiseAvatarSettingsChanged;
            _subscribedAvatar.OnColorsChanged -= RaiseAvatarColorsChanged;
        }
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
