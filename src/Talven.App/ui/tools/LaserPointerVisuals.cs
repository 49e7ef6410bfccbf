using Talven.Engine;
using Talven.Multiplayer.Players;

namespace Talven.UI.Tools;

/// <summary>The beam and reticle of a laser-pointer tool, in its owner's colour.</summary>
public sealed class LaserPointerVisuals : Component, ILaserPointerVisuals
{
    public bool beamActive;
    public SceneObject? _beamGraphic;
    public SceneObject? _reticle;
    public Material? _beamMaterial;
    public Material? _reticleMaterial;
    private Color _ownerColor = Color.White;

    public bool BeamActive => beamActive;

    public (Color OwnerColor, bool BeamActive) GetBeamStateDouple() => (_ownerColor, beamActive);

    public void SetBeamActive(bool active)
    {
        beamActive = active;
        _beamGraphic?.SetActive(active);
        _reticle?.SetActive(active);
    }

    /// <summary>The owner's colour with the beam's own alpha; the given alpha is not used.</summary>
    public void SetBeamColor(Color color)
    {
        float alpha = _beamMaterial?.Color.A ?? 1f;
        _ownerColor = new Color(color.R, color.G, color.B, alpha);
        if (_beamMaterial is not null)
        {
            _beamMaterial.Color = _ownerColor;
            _beamMaterial.SetColor("_BaseColor", _ownerColor);
        }
        if (_reticleMaterial is not null) _reticleMaterial.Color = _ownerColor;
    }
}
