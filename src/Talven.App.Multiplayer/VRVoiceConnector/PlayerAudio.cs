/*
 * Keeps the user's wanted microphone state apart from the state in effect. SetIsVoiceEnabled
 * records the wish, configures the recorder, raises OnMicToggleEvent and, when in a room,
 * publishes the result as a player property. While SuppressChanges is on, only the wish is
 * recorded.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.VRVoiceConnector;

/// <summary>The one place that switches the local microphone on and off and tells the room and the listeners.</summary>
public static class PlayerAudio
{
    public const string PLAYERAUDIOKEY_MICON = "MicOn";
    public const string PLAYERAUDIOKEY_MICLEVEL = "MicLevel";
    public const float MutedNetworkThreshold = 1.0f;
    public const float SpeakingThreshold = 0.02f;

    private static bool _suppressChanges;
    /// <summary>
    /// What GetIsVoiceEnabled returns; it can be true while the event reports false, because no
    /// recorder exists yet.
    /// </summary>
    private static bool _wantedVoiceEnabled = true;

    public static event Action<bool>? OnMicToggleEvent;

    static PlayerAudio() => StaticResets.Register("VoiceConnector.PlayerAudio", () =>
    {
        _suppressChanges = false;
        _wantedVoiceEnabled = true;
        OnMicToggleEvent = null;
    });

    public static bool SuppressChanges
    {
        get => _suppressChanges;
        set
        {
            // Turning suppression on makes the update below return early, leaving the recorder as
            // it is. Turning it off applies the latest wish, including one made in the meantime.
            _suppressChanges = value;
            UpdateVoiceEnabledState();
        }
    }

    public static bool GetIsVoiceEnabled() => _wantedVoiceEnabled;

    public static void UpdateVoiceEnabledState() => SetIsVoiceEnabled(_wantedVoiceEnabled);

    public static void SetIsVoiceEnabled(bool enabled)
    {
        _wantedVoiceEnabled = enabled;
        if (_suppressChanges) return;
        var recorder = GetVoiceRecorder();
        // Stays false without a recorder, so listeners and the room are not told that a microphone
        // is on when nothing can transmit.
        bool effective = false;
        if (recorder != null)
        {
            ConfigRecorder(recorder, enabled);
            effective = enabled;
        }
        OnMicToggleEvent?.Invoke(effective);
        var client = recorder?.SceneObject.GetComponent<NetworkView>()?.Client ?? RoomClient.Default;
        if (client.InRoom) client.SetPlayerProperties(new Dictionary<string, object?> { [PLAYERAUDIOKEY_MICON] = effective });
    }

    /// <summary>The first recorder below the local networked player, or none.</summary>
    public static VoiceRecorder? GetVoiceRecorder() =>
        MatchMakerReference.Implementation?.LocalPlayerObject?.GetComponentInChildren<VoiceRecorder>(includeInactive: true);

    /// <summary>Muting keeps the stream open and raises the detection threshold above any level.</summary>
    public static void ConfigRecorder(VoiceRecorder recorder, bool enabled)
    {
        recorder.TransmitEnabled = true;
        recorder.VoiceDetection = true;
        recorder.VoiceDetectionThreshold = enabled ? SpeakingThreshold : MutedNetworkThreshold;
    }
}
