/*
 * Listens to a ContentSpaceManager and a MultiplayerManager while the component is enabled and
 * passes each event to Send, which a subclass can override. OnEnable attaches the handlers and
 * records the two managers it attached to; OnDisable detaches from those recorded ones, not from
 * the serialized fields. Content errors come from the storage manager, which may be ready only
 * later, so OnStorageManagerInitialized attaches that handler when it is announced. The join and
 * leave handlers share the session's start time.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Common.Analytics;

/// <summary>
/// Turns space, content-download and session events into usage analytics: a space created or deleted, a failed
/// content request, a session joined or ended with its length. It has no other effect.
/// </summary>
public class SpaceAnalyticsManager : Component
{
    [SerializeField] internal MultiplayerManager? _multiplayerManager;
    [SerializeField] internal ContentSpaceManager? _contentSpaceManager;
    private float _remoteSupportStartTime;
    /// <summary>
    /// Stays true across disable and enable, so a later OnEnable can attach the content-error
    /// handler at once.
    /// </summary>
    private bool _isStorageManagerInitialized;
    private ContentSpaceManager? _subscribedSpaces;
    private MultiplayerManager? _subscribedSessions;

    protected override void OnEnable()
    {
        _contentSpaceManager ??= ContentSpaceManager.ExistingInstance;
        if (_multiplayerManager is null)
        {
            // Returning here skips the space events too: without a MultiplayerManager nothing is
            // subscribed.
            Log.Error("AnalyticsManager: No MultiplayerManager has been set");
            return;
        }
        if (_contentSpaceManager is { } spaces)
        {
            // Set before StorageManagerInitialized is subscribed: that event can replay at once,
            // and its handler reads the storage manager through this field.
            _subscribedSpaces = spaces;
            spaces.ContentSpaceCreated += OnSpaceCreated;
            spaces.ContentSpaceDeleted += OnSpaceDeleted;
            if (_isStorageManagerInitialized && spaces.StorageManager is { } storage) storage.OnContentError += OnContentError;
            spaces.StorageManagerInitialized += OnStorageManagerInitialized;
        }
        _subscribedSessions = _multiplayerManager;
        _multiplayerManager.JoinedSession += OnJoinedSession;
        _multiplayerManager.LeftSession += OnLeftSession;
    }

    protected override void OnDisable()
    {
        // Null when OnEnable found no manager, so there is nothing to detach.
        if (_subscribedSpaces is { } spaces)
        {
            spaces.ContentSpaceCreated -= OnSpaceCreated;
            spaces.ContentSpaceDeleted -= OnSpaceDeleted;
            spaces.StorageManagerInitialized -= OnStorageManagerInitialized;
            if (_isStorageManagerInitialized && spaces.StorageManager is { } storage) storage.OnContentError -= OnContentError;
        }
        if (_subscribedSessions is { } sessions)
        {
            sessions.JoinedSession -= OnJoinedSession;
            sessions.LeftSession -= OnLeftSession;
        }
        _subscribedSpaces = null;
        _subscribedSessions = null;
    }

    private void OnStorageManagerInitialized()
    {
        var storage = _subscribedSpaces?.StorageManager;
        if (storage is null) return;
        // The event replays on subscription and on every content-system start: the handler is added once.
        storage.OnContentError -= OnContentError;
        storage.OnContentError += OnContentError;
        _isStorageManagerInitialized = true;
    }

    private void OnSpaceCreated() => Send("ContentSpaceCreated", null);

    private void OnSpaceDeleted() => Send("ContentSpaceDeleted", null);

    private void OnContentError(TalvenHttpError error) =>
        Send("ContentWebError", new Dictionary<string, object?> { ["ErrorCode"] = error.StatusCode, ["ErrorText"] = error.ErrorText });

    private void OnJoinedSession()
    {
        // A later join overwrites the start, so the latest session is measured: joined at 120 s
        // and left at 300 s gives DurationSeconds 180.
        _remoteSupportStartTime = Time.RealtimeSinceStartup;
        Send("SessionJoined", null);
    }

    private void OnLeftSession() =>
        Send("SessionEnded", new Dictionary<string, object?> { ["DurationSeconds"] = Time.RealtimeSinceStartup - _remoteSupportStartTime });

    /// <summary>Sends one usage event with its entries.</summary>
    protected virtual void Send(string eventName, Dictionary<string, object?>? entries) => _ = new CustomAnalyticsEvent(eventName, entries);
}
