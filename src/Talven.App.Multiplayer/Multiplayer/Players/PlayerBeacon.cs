using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>A light over a participant's avatar, on when they signal or when the local user shows it.</summary>
public sealed class PlayerBeacon : Component
{
    [SerializeField] internal SceneObject? _beaconObject;
    [SerializeField] internal bool _billboard = true;
    [SerializeField] internal Transform? _playerHead;
    private MeshRenderer? _beaconRenderer;
    private bool _localActivation;
    private bool _remoteActivation;

    public bool BeaconShown => _beaconObject?.ActiveSelf ?? false;
    public Material? BeaconMaterial => _beaconRenderer?.SharedMaterial;

    protected override void Awake() => _beaconRenderer = _beaconObject?.GetComponentInChildren<MeshRenderer>(true);

    public void Initialize(Transform playerHead) => _playerHead = playerHead;

    public void SetBeaconMaterial(Material? material)
    {
        if (_beaconRenderer is not null && material is not null) _beaconRenderer.SharedMaterial = material;
    }

    /// <summary>A remote participant's signal; hiding waits for the local user's own request to end.</summary>
    public void SetBeaconActive(bool active)
    {
        _remoteActivation = active;
        if (active) Show(true);
        else if (!_localActivation) Show(false);
    }

    /// <summary>The local user's own request; hiding waits for every remote request to end.</summary>
    public void SetBeaconActiveLocal(bool active)
    {
        _localActivation = active;
        if (active) Show(true);
        else if (!_remoteActivation) Show(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P)) Show(true);
        else if (Input.GetKeyUp(KeyCode.P)) Show(false);
        if (!_billboard || _playerHead is null || !_playerHead || _beaconObject is null) return;
        var d = _playerHead.Position - _beaconObject.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        _beaconObject.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private void Show(bool show)
    {
        if (_beaconObject is not null && _beaconObject.ActiveSelf != show) _beaconObject.SetActive(show);
    }
}
