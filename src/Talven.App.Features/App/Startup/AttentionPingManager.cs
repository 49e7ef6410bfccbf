using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Players;
using Talven.Common.Multiplayer;
using Talven.UI.WristMenu;
using Talven.Platform.Rooms;
using Talven.XRCore;

namespace Talven.App.Startup;

/// <summary>
/// Starts one attention ping at a time: a marker on the floor at the user's place, networked in a session so that
/// everybody sees it, and removed when its animation has run. A space change frees the button at once.
/// </summary>
public class AttentionPingManager : MonoSingleton<AttentionPingManager>
{
    [SerializeField] internal SceneObject? _drawAttentionBeaconTemplate;
    private MultiplayerManager? _multiplayerManager;
    private bool _attentionPingInProgress;
    private ContentSpaceManager? _spaces;

    public bool AttentionPingInProgress => _attentionPingInProgress;

    /// <summary>The marker of the running ping, or none.</summary>
    public SceneObject? CurrentMarker { get; private set; }

    /// <summary>The multiplayer manager the pings go through; the root hands it over.</summary>
    public void Init(MultiplayerManager? multiplayerManager) => _multiplayerManager = multiplayerManager;

    protected override void Start()
    {
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is null) return;
        _spaces.ContentSpaceLoaded += OnSpaceChanged;
        _spaces.ContentSpaceUnloaded += OnSpaceChanged;
    }

    protected override void OnDestroy()
    {
        if (_spaces is not null && !_spaces.IsDestroyed)
        {
            _spaces.ContentSpaceLoaded -= OnSpaceChanged;
            _spaces.ContentSpaceUnloaded -= OnSpaceChanged;
        }
        _spaces = null;
        base.OnDestroy();
    }

    public void AddAttentionPingFunctions(WristMenuFunctions functions) => functions.OnAttentionPing += OnAttentionPingButtonClicked;

    public void RemoveAttentionPingFunctions(WristMenuFunctions functions) => functions.OnAttentionPing -= OnAttentionPingButtonClicked;

    public void OnAttentionPingButtonClicked()
    {
        if (_attentionPingInProgress) return;
        _attentionPingInProgress = true;
        SpawnAttentionPingBeacon();
    }

    public void SpawnAttentionPingBeacon()
    {
        if (_drawAttentionBeaconTemplate is null)
        {
            Log.Warning("[AttentionPing] no marker template");
            _attentionPingInProgress = false;
            return;
        }
        SceneObject? marker;
        if (_multiplayerManager is { } mm && mm.InSession() && mm is NetworkManager network)
            marker = network.Client.Instantiate(_drawAttentionBeaconTemplate.Name, Vector3.Zero, Quaternion.Identity, null);
        else
            marker = Instantiate(_drawAttentionBeaconTemplate, Vector3.Zero, Quaternion.Identity);
        CurrentMarker = marker;
        if (marker?.GetComponentInChildren<AttentionPingController>(true) is { } controller) controller.RunLocalBehaviour(AttentionPingFinished);
    }

    public void AttentionPingFinished(SceneObject marker)
    {
        _attentionPingInProgress = false;
        if (ReferenceEquals(CurrentMarker, marker)) CurrentMarker = null;
        // A marker made outside a room has no network view id: the networked destroy refuses it, so it goes here.
        var view = marker.GetComponentInChildren<NetworkView>(true);
        if (view is { ViewId: > 0 } && _multiplayerManager is NetworkManager network && network.Client.InRoom) network.DeleteObject(marker);
        else Destroy(marker);
    }

    private void OnSpaceChanged(ContentSpace _) => _attentionPingInProgress = false;
}
