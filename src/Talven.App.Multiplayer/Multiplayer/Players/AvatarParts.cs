using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>The visibility rule of shown avatars: a part at the origin or with NaN coordinates is absent.</summary>
internal static class AvatarParts
{
    public static bool IsPresent(Vector3 p) => p.LengthSquared() >= 1e-10f && !float.IsNaN(p.X) && !float.IsNaN(p.Y) && !float.IsNaN(p.Z);

    /// <summary>Moves a present part and shows it; hides an absent one where it is.</summary>
    public static void Show(SceneObject? part, Vector3 position, Quaternion rotation)
    {
        if (part is null || !part) return;
        if (!IsPresent(position))
        {
            if (part.ActiveSelf) part.SetActive(false);
            return;
        }
        part.Transform.SetPositionAndRotation(position, rotation);
        if (!part.ActiveSelf) part.SetActive(true);
    }

    public static void WorldPose(SceneObject? part, ref Vector3 position, ref Quaternion rotation)
    {
        if (part is null || !part) return;
        position = part.Transform.Position;
        rotation = part.Transform.Rotation;
    }
}
