using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>What the pointer's network sync needs of a laser pointer's beam, so the tool's visuals can live with the tools.</summary>
public interface ILaserPointerVisuals
{
    bool BeamActive { get; }
    (Color OwnerColor, bool BeamActive) GetBeamStateDouple();
    void SetBeamActive(bool active);
    void SetBeamColor(Color color);
}
