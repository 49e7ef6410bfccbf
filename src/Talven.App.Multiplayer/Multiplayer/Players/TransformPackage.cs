using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Multiplayer.Players;

/// <summary>Which parts of a player pose hold no valid pose; 0 means all three are valid.</summary>
[Flags]
public enum InvalidFlagsEnum
{
    Head = 1,
    LeftHand = 2,
    RightHand = 4,
}

/// <summary>One pose of a participant: head and both hands, copied by value.</summary>
public struct TransformPackage
{
    public InvalidFlagsEnum InvalidFlags;
    public Vector3 HeadPosition;
    public Quaternion HeadRotation;
    public float HeadScale;
    public Vector3 LeftHandPosition;
    public Quaternion LeftHandRotation;
    public float LeftHandScale;
    public Vector3 RightHandPosition;
    public Quaternion RightHandRotation;
    public float RightHandScale;

    /// <summary>Origin, identity, scale 1; flags 0, or every bit set (-1, not 7) when it starts invalid.</summary>
    public static TransformPackage CreateNew(bool startInvalid) => new()
    {
        InvalidFlags = startInvalid ? (InvalidFlagsEnum)(-1) : 0,
        HeadRotation = Quaternion.Identity,
        HeadScale = 1f,
        LeftHandRotation = Quaternion.Identity,
        LeftHandScale = 1f,
        RightHandRotation = Quaternion.Identity,
        RightHandScale = 1f,
    };

    public void SetValid(InvalidFlagsEnum flag, bool valid) =>
        InvalidFlags = valid ? InvalidFlags.ClearFlags(flag) : InvalidFlags.SetFlags(flag);

    internal readonly bool IsFinite =>
        Finite(HeadPosition) && StreamValues.IsRotation(HeadRotation) && float.IsFinite(HeadScale)
        && Finite(LeftHandPosition) && StreamValues.IsRotation(LeftHandRotation) && float.IsFinite(LeftHandScale)
        && Finite(RightHandPosition) && StreamValues.IsRotation(RightHandRotation) && float.IsFinite(RightHandScale);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
