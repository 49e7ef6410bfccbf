using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>How one preview shows its avatar: into a texture inside the box, or in the world under a holder.</summary>
public class CameraBoxSettings
{
    public RenderTexture? AvatarTexture;
    public Transform? LocalHolderParent;
    public bool ShowHands;
    public bool TransparentBackground;
    public bool ShowHalo;
    public Vector2 HaloSize;
    public Vector3 LocalHeadOffset;
    public Vector3 LocalHandPosOffset;
    public Vector3 LocalHandRotOffset;
    public Vector3 LocalShoesOffset;
    public float CameraSize = 0.5f;
    public float LocalScaleFactor;
}
