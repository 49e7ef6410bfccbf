using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Engine;

namespace Talven.Desktop;

/// <summary>The desktop's space loader: it stands the camera rig where the loader places the player.</summary>
public sealed class DesktopSpaceLoader : ContentSystemLoaderBase
{
    public Transform? Rig { get; set; }

    public override void PlacePlayer(Vector3 position, Vector3 direction, bool isFoot, bool hasEnvironment)
    {
        base.PlacePlayer(position, direction, isFoot, hasEnvironment);
        if (Rig is not { } rig || !rig) return;
        rig.Position = position;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() > 1e-6f) rig.Rotation = Mathx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        Log.Info("[Desktop] placed at " + position);
    }
}
