using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A hand grab point on an object.</summary>
public class GrabPointData
{
    public Vector3 Position;

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation;

    [JsonConverter(typeof(StringEnumConverter))]
    public HandPose HandPoseType = HandPose.Grab;

    /// <summary>Obsolete; only copied around.</summary>
    [HideInEditor]
    public bool MirrorToOtherHand = true;
}
