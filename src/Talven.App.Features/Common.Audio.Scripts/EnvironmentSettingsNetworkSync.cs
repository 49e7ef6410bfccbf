/*
 * Carries the environment audio settings between the clients of a room as JSON, through two remote
 * calls. On Start the component reports to the manager of its room client, which from then on uses
 * it to send local changes or to ask for the master's values. Received settings are parsed,
 * checked and clamped before the manager applies them.
 */
using Newtonsoft.Json;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Common.Audio.Scripts;

/// <summary>
/// The session's room object that keeps everyone on the master's environment audio. Nothing is buffered: a joiner
/// asks the master, who answers everyone.
/// </summary>
public sealed class EnvironmentSettingsNetworkSync : Component
{
    public const float SendDelay = 0.1f;

    private readonly List<Routine> _pendingSends = new();
    private NetworkView? _view;

    public NetworkView? View => _view ??= GetComponent<NetworkView>();

    public int PendingSends => _pendingSends.Count;

    protected override void Awake() => _view = GetComponent<NetworkView>();

    protected override void Start() => EnvironmentSettingsManager.For(View?.Client)?.OnNetworkSyncInstantiated(this);

    public void RequestSettings() => NetworkMessageManager.SendMessage(View, RpcRequestEnvironmentSettings, RemoteCallTarget.MasterClient);

    /// <summary>
    /// Sends the settings to the others. Delayed sends wait 0.1 s and serialise the values current then; of the
    /// pending ones the oldest always goes and only the newest of the rest survives.
    /// </summary>
    public void SendSettings(EnvironmentSettings settings, bool delayed)
    {
        if (!delayed)
        {
            Send(settings);
            return;
        }
        // Declared ahead of the routine so that the callback can take its own entry out of the
        // pending list.
        Routine? handle = null;
        handle = StartRoutine(CoroutineRunner.RunAfterSeconds(() =>
        {
            Send(settings);
            if (handle is not null) _pendingSends.Remove(handle);
        }, SendDelay));
        // With A and B waiting, a new C stops B and leaves A and C. A is not cancelled, so steady
        // changes still get through, and C carries the final value; the list holds two at most.
        while (_pendingSends.Count > 1)
        {
            StopRoutine(_pendingSends[1]);
            _pendingSends.RemoveAt(1);
        }
        _pendingSends.Add(handle);
    }

    private void Send(EnvironmentSettings settings) =>
        NetworkMessageManager.SendMessage(View, RpcSetEnvironmentSettings, RemoteCallTarget.Others, JsonHelper.ToJson(settings));

    [RemoteCallable]
    public void RpcSetEnvironmentSettings(string json)
    {
        EnvironmentSettings? settings;
        try
        {
            settings = JsonHelper.FromJson<EnvironmentSettings>(json);
        }
        catch (JsonException e)
        {
            Log.Warning("[EnvironmentAudio] dropped environment settings that cannot be read: " + e.Message, SceneObject);
            return;
        }
        // Has to come before the clamping, because Math.Clamp returns NaN unchanged.
        if (settings is null || !float.IsFinite(settings.EnvironmentAudioVolume) || !float.IsFinite(settings.SpatialFalloffDistance))
        {
            Log.Warning("[EnvironmentAudio] dropped environment settings without finite values", SceneObject);
            return;
        }
        // Out-of-range values are pulled to the nearest limit, not refused: a volume of 1.5 is
        // applied as 1.
        settings.EnvironmentAudioVolume = Math.Clamp(settings.EnvironmentAudioVolume, 0f, 1f);
        settings.SpatialFalloffDistance = Math.Clamp(settings.SpatialFalloffDistance, EnvironmentSettings.MinSpatialFalloffDistance, EnvironmentSettings.MaxSpatialFalloffDistance);
        EnvironmentSettingsManager.For(View?.Client)?.OnOtherPlayerChangedEnvironmentSettings(settings);
    }

    [RemoteCallable]
    public void RpcRequestEnvironmentSettings()
    {
        // Also false when the view or its client is missing; a client that is not master leaves
        // the request unanswered.
        if (View is not { Client.IsMasterClient: true }) return;
        // Answers at once with a copy of the manager's settings, bypassing the pending sends.
        if (EnvironmentSettingsManager.For(View.Client) is { } manager) SendSettings(manager.EnvironmentSettings, false);
    }
}
