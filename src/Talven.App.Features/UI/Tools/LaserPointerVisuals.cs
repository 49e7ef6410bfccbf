/*
 * Keeps a laser pointer's beam, reticle and colours in step with where it points. Awake collects
 * materials, the reticle's base scale and the beam's alpha, which later methods rely on. While
 * beamActive is set, Update calls CastBeam, which stores the beam's end in _beamPosition and
 * places the reticle; LateUpdate then stretches the graphic from its parent to that point. Apart
 * from this, the room's player-left event leads the master client to destroy a pointer whose
 * network view has no owner.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.UI.Tools;

/// <summary>
/// The beam and reticle of a networked laser pointer, in its owner's colour. The master removes a beam whose
/// owner left the room.
/// </summary>
public sealed class LaserPointerVisuals : Component, ILaserPointerVisuals
{
    public const float MaxBeamLength = 100f;
    /// <summary>
    /// MinSize and MaxSize serve both as distances from the origin and as factors on the reticle's
    /// base scale, so changing one moves the threshold and the size together.
    /// </summary>
    public const float MinSize = 0.3f;
    public const float MaxSize = 1.0f;

    [SerializeField] internal Transform? _pointerOrigin;
    [SerializeField] internal Transform? _graphicChild;
    [SerializeField] internal Transform? _reticle;
    [SerializeField] internal Texture? _reticleTexture;
    [SerializeField] internal Color _ownerColor = Color.White;
    [SerializeField] internal LayerMask _layerMask;
    [SerializeField] internal float _reticleSize = 1f;
    [SerializeField] internal float _beamWidth = 0.02f;
    [SerializeField] internal Material? _additionalMaterial;
    [SerializeField] internal SceneObject? _laserPointerModel;
    [SerializeField] internal Material? _beamMaterial;
    [SerializeField] internal Material? _reticleMaterial;
    /// <summary>
    /// Update reads this flag directly, but only SetBeamActive also shows or hides the graphic and
    /// reticle; writing the field alone leaves those two as they were.
    /// </summary>
    public bool beamActive;

    private float _originalAlpha = 1f;
    private Vector3 _reticleOriginalScale = Vector3.One;
    private Vector3 _beamPosition;
    /// <summary>
    /// The values last written to the reticle, compared in CastBeam to skip writes that would
    /// change nothing.
    /// </summary>
    private Vector3 _reticleScale, _reticleFacing, _reticlePosition;
    private IMatchMaker? _imatchMaker;
    private NetworkView? _networkView;

    public bool BeamActive => beamActive;

    /// <summary>The world point the beam ends at, updated each frame while it is on.</summary>
    public Vector3 BeamEnd => _beamPosition;

    // After the pointer moved with its wrapper; the length is set after every update.
    public override int ExecutionOrder => 200;

    protected override void Awake()
    {
        // A material found on the renderer replaces the serialized one, so later colour changes
        // reach what is drawn.
        if (_graphicChild?.SceneObject.GetComponentInChildren<Renderer>(true) is { } beam) _beamMaterial = beam.Material;
        if (_reticle?.SceneObject.GetComponent<Renderer>() is { } dot) _reticleMaterial = dot.Material;
        // The base scale includes _reticleSize: a local scale of 0.1 with size 2 gives 0.2, which
        // is the largest the reticle gets.
        if (_reticle is not null) _reticleScale = _reticleOriginalScale = _reticle.LocalScale * _reticleSize;
        if (_reticleMaterial is not null && _reticleTexture is not null) _reticleMaterial.MainTexture = _reticleTexture;
        _originalAlpha = _ownerColor.A;
        if (_beamMaterial is not null) _beamMaterial.Color = _ownerColor;
        if (_reticleMaterial is not null) _reticleMaterial.Color = _ownerColor;
        _networkView = GetComponent<NetworkView>();
        // The instance is kept so that OnDestroy unsubscribes from the same object it subscribed
        // to here.
        _imatchMaker = MatchMakerReference.Implementation;
        if (_imatchMaker is not null) _imatchMaker.EventRemotePlayerLeftRoom += OnRemotePlayerLeft;
    }

    protected override void OnDestroy()
    {
        if (_imatchMaker is not null) _imatchMaker.EventRemotePlayerLeftRoom -= OnRemotePlayerLeft;
        _imatchMaker = null;
    }

    public (Color OwnerColor, bool BeamActive) GetBeamStateDouple() => (_ownerColor, beamActive);

    public bool GetBeamState() => beamActive;

    public void SetBeamActive(bool active)
    {
        beamActive = active;
        _graphicChild?.SceneObject.SetActive(active);
        _reticle?.SceneObject.SetActive(active);
    }

    /// <summary>The colour's red, green and blue with the beam's own alpha from its creation.</summary>
    public void SetBeamColor(Color color)
    {
        // The given alpha is dropped: with an original alpha of 0.4, the colour (1, 0, 0, 1)
        // becomes (1, 0, 0, 0.4).
        _ownerColor = new Color(color.R, color.G, color.B, _originalAlpha);
        if (_beamMaterial is not null)
        {
            _beamMaterial.Color = _ownerColor;
            // Set by name as well, so that a shader reading _BaseColor gets the colour too.
            _beamMaterial.SetColor("_BaseColor", _ownerColor);
        }
        if (_reticleMaterial is not null) _reticleMaterial.Color = _ownerColor;
    }

    public void SetModelActive(bool active) => _laserPointerModel?.SetActive(active);

    public void ActivateAdditionalMaterial()
    {
        if (_additionalMaterial is null || _laserPointerModel?.GetComponent<MeshRenderer>() is not { } renderer) return;
        var old = renderer.SharedMaterials;
        // The extra material goes into slot 0 and the old ones move up by one. Each call adds
        // another slot: [A] becomes [X, A], then [X, X, A].
        var materials = new Material?[old.Length + 1];
        materials[0] = _additionalMaterial;
        Array.Copy(old, 0, materials, 1, old.Length);
        renderer.SharedMaterials = materials;
    }

    public void RotateLaserPointerOnHL(bool left)
    {
        if (_laserPointerModel is null) return;
        var t = _laserPointerModel.Transform;
        var euler = t.LocalEulerAngles;
        // X is set outright, not added to, so repeated calls with the same hand give the same
        // pose.
        t.LocalEulerAngles = new Vector3(left ? -180f : 0f, Normalise(euler.Y), Normalise(euler.Z));
    }

    /// <summary>
    /// C#'s remainder keeps the sign of the dividend, hence the added turn: -90 gives 270, and 450
    /// gives 90.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    protected override void Update()
    {
        if (beamActive) CastBeam();
    }

    /// <summary>Casts the beam from its origin and puts the reticle where it ends.</summary>
    public void CastBeam()
    {
        if (_pointerOrigin is null) return;
        var origin = _pointerOrigin.Position;
        var forward = _pointerOrigin.Forward;
        float d;
        Vector3 reticlePosition, facing;
        if (Physics.Raycast(origin, forward, out var hit, MaxBeamLength, _layerMask.Value))
        {
            d = Vector3.Distance(origin, hit.Point);
            reticlePosition = hit.Point;
            facing = -hit.Normal;
        }
        else
        {
            d = MaxBeamLength;
            reticlePosition = -MaxBeamLength * forward;
            facing = -forward;
        }
        // Set before the reticle check, because LateUpdate needs the end point even when there is
        // no reticle.
        _beamPosition = origin + d * forward;
        if (_reticle is null) return;
        var scale = _reticleScale;
        // Within a distance of 1 the reticle shrinks with the distance, down to a floor: 0.5 gives
        // half the base scale, 0.1 gives 0.3 of it, and 5 gives the full base scale.
        if (d > MinSize && d < MaxSize) scale = d * _reticleOriginalScale;
        else if (d < MinSize) scale = MinSize * _reticleOriginalScale;
        else if (d > MaxSize) scale = _reticleOriginalScale;
        // A steady beam on a still pointer writes nothing: each write recomputes the reticle's place under the laser.
        if (!_reticle.HasChanged && scale == _reticleScale && facing == _reticleFacing && reticlePosition == _reticlePosition) return;
        _reticle.LocalScale = _reticleScale = scale;
        _reticle.Rotation = Mathx.LookRotation(_reticleFacing = facing, Vector3.UnitY);
        _reticle.Position = _reticlePosition = reticlePosition;
        // Cleared after the writes above, so that they don't count as an outside change on the
        // next cast.
        _reticle.HasChanged = false;
    }

    protected override void LateUpdate()
    {
        if (_graphicChild?.Parent is not { } pivot) return;
        float length = Vector3.Distance(pivot.Position, _beamPosition);
        if (length <= 0f) return;
        // Centres the graphic between pivot and end, which suits a mesh one unit long with its
        // origin in the middle: for length 4 it sits at z = 2 with z scale 4 and spans 0 to 4.
        var position = new Vector3(0, 0, length / 2f);
        var scale = new Vector3(_beamWidth, _beamWidth, length);
        if (_graphicChild.LocalPosition != position) _graphicChild.LocalPosition = position;
        if (_graphicChild.LocalScale != scale) _graphicChild.LocalScale = scale;
    }

    private void OnRemotePlayerLeft(string playerId, string displayName)
    {
        // The event's arguments aren't needed: a view without an owner marks the orphan, and the
        // master check leaves the removal to one client.
        if (_networkView is not { } view || !view.Client.IsMasterClient || view.Owner is not null) return;
        try
        {
            // When the networked destroy reports false or throws, the object is still destroyed
            // locally.
            if (!view.Client.Destroy(view)) Destroy(SceneObject);
        }
        catch (Exception e)
        {
            Log.Error("[LaserPointer] Could not destroy the orphaned laser pointer '" + SceneObject.Name + "': " + e.Message);
            Destroy(SceneObject);
        }
    }
}
