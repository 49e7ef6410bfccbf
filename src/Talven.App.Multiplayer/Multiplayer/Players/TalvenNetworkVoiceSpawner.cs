using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.VRVoiceConnector;

namespace Talven.Multiplayer.Players;

/// <summary>
/// Gives every participant its voice object (the template of the platform): the local one records, the others
/// play. Restarts the local recorder when the audio configuration changes.
/// </summary>
public sealed class TalvenNetworkVoiceSpawner : Component, IMatchMakerComponent
{
    public const float RestartQuarantineSeconds = 5f;

    [SerializeField] internal SceneObject? _vrVoiceChatSetupTemplate, _pcVoiceChatSetupTemplate, _iosVoiceChatSetupTemplate, _macVoiceChatSetupTemplate, _visionOSVoiceChatSetupTemplate;
    [SerializeField] internal bool _followCamera;
    private PlatformState? _platformState;
    private int _viewIdIndex;
    private float _restartRecorderQuarantineEndTime;
    private bool _subscribed;

    public void Initialize(int viewIdIndex)
    {
        _viewIdIndex = viewIdIndex;
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    private SceneObject? TemplateForPlatform()
    {
        if (_platformState == null) return _vrVoiceChatSetupTemplate;
        if (_platformState.IsVisionOS.Value) return _visionOSVoiceChatSetupTemplate;
        return _platformState.PlatformType.Value switch
        {
            PlatformState.Type.PC => _pcVoiceChatSetupTemplate,
            PlatformState.Type.iOS => _iosVoiceChatSetupTemplate,
            PlatformState.Type.Mac => _macVoiceChatSetupTemplate,
            _ => _vrVoiceChatSetupTemplate,
        };
    }

    public void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer networkedPlayer)
    {
        if (player == null) return;
        var template = TemplateForPlatform();
        if (template is null || _viewIdIndex >= viewIds.Length)
        {
            Log.Error("[TalvenNetworkVoiceSpawner] No voice template for this platform or no view id for it; " + player + " has no voice.");
            return;
        }
        var client = networkedPlayer.SceneObject.GetComponent<NetworkView>()?.Client;
        var voice = new NetworkObjectFactory(client).SpawnObject(viewIds[_viewIdIndex], template);
        if (voice == null) return;
        if (_followCamera && networkedPlayer.HeadTransform is { } head)
        {
            voice.Transform.SetParent(head, false);
            voice.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        else voice.Transform.SetParent(networkedPlayer.Transform, false);

        bool local = player.IsLocal;
        if (voice.GetComponent<VoiceRecorder>() is { } recorder)
        {
            recorder.Enabled = local;
            if (!local) recorder.TransmitEnabled = false;
        }
        if (local) PlayerAudio.UpdateVoiceEnabledState();
        // Nobody hears their own voice.
        if (voice.GetComponent<AudioSource>() is { } source) source.Enabled = !local;
    }

    protected override void Start()
    {
        AudioSystem.AudioConfigurationChanged += OnAudioConfigurationChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) AudioSystem.AudioConfigurationChanged -= OnAudioConfigurationChanged;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _platformState?.PlatformType.Value != PlatformState.Type.iOS) return;
        Log.Info("[TalvenNetworkVoiceSpawner] Restarting audio recorder when application resumed");
        OnAudioConfigurationChanged(false);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || _platformState?.PlatformType.Value != PlatformState.Type.iOS) return;
        Log.Info("[TalvenNetworkVoiceSpawner] Restarting audio recorder when application focused");
        OnAudioConfigurationChanged(false);
    }

    private void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        // Restarting the recorder reopens the device itself: that one report is ours.
        if (Time.CurrentTime < _restartRecorderQuarantineEndTime)
        {
            Log.Info("[TalvenNetworkVoiceSpawner] Ignoring audio configuration change event which we caused by restarting recorder");
            _restartRecorderQuarantineEndTime = 0;
            return;
        }
        _restartRecorderQuarantineEndTime = Time.CurrentTime + RestartQuarantineSeconds;
        VoiceRecorder? recorder = null;
        if (MatchMakerReference.Implementation is { } mm && mm.LocalPlayer is { } local && local
            && local.NetworkPlayer is { } owner && mm.GetNetworkedPlayer(owner.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } mine)
            recorder = mine.SceneObject.GetComponentInChildren<VoiceRecorder>(includeInactive: true);
        StartRoutine(RestartRecorder(recorder));
    }

    private IEnumerator RestartRecorder(VoiceRecorder? recorder)
    {
        if (recorder is null || !recorder)
        {
            _restartRecorderQuarantineEndTime = 0;
            yield break;
        }
        Log.Info("[TalvenNetworkVoiceSpawner] Restarting audio recorder");
        yield return new WaitForEndOfFrame();
        if (!recorder) yield break;
        recorder.Enabled = false;
        yield return new WaitForSeconds(1f);
        if (recorder) recorder.Enabled = true;
    }

    public float RestartRecorderQuarantineEndTime => _restartRecorderQuarantineEndTime;
}
