/*
 * Describes a move, turn or rescale of one target object, with optional relative values, timing,
 * wrap mode and new parent. The class only stores these values; the base class creates the named
 * handler with this action as its argument and either plays it or applies its state at a given
 * progress. Mode is the one source for looping, and the older Loop property feeds into it.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Transform Object", "TransformObject")]
public class TransformConfigurationAction : ConfigurationAction
{
    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    public Vector3? Position;

    public Vector3? Rotation;

    /// <summary>Return the target to its starting position, rotation and parent.</summary>
    [BoolDefaults(true, false, "True", "False")]
    public bool? ToOriginalPosition;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? IsRelativePosition;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? IsRelativeRotation;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? IsShortestDistanceRotation;

    public Vector3? Scale;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? IsRelativeScale;

    [Advanced]
    [BoolDefaults(false, false, "True", "False")]
    public bool? Smooth;

    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Duration;

    /// <summary>Another object as the target's parent; empty parents it to the root.</summary>
    [DisplayTitle("New parent")]
    [Advanced]
    public string? Parent;

    [JsonConverter(typeof(StringEnumConverter))]
    public WrapMode? Mode;

    /// <summary>Older files said "Loop": true; read, never written.</summary>
    [JsonProperty]
    public bool? Loop
    {
        set
        {
            // Only true has an effect: "Loop": false in a file leaves Mode as it is, so a PingPong
            // already read is kept.
            if (value == true) Mode = WrapMode.Loop;
        }
    }

    public override ConfigurationActionType Type => ConfigurationActionType.Transform;

    [JsonIgnore]
    public override bool CanProgress => true;

    /// <summary>
    /// PingPong repeats as well, so Perform awaits neither mode; Once and an unset Mode both give
    /// false.
    /// </summary>
    public override bool HasLoop() => Mode is WrapMode.Loop or WrapMode.PingPong;

    public override Type GetHandler() => typeof(TransformConfigurationHandler);
}
