/*
 * Holds the settings of a procedure step that plays or stops an animation on a target object. The
 * class only carries data: GetHandler names the type that goes with it, and HasLoop is worked out
 * from Mode.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Play Animation", "PlayAnimation")]
public class AnimationConfigurationAction : ConfigurationAction
{
    /// <summary>
    /// The converter on the Action field writes member names, so renaming a member breaks saved
    /// procedures.
    /// </summary>
    public enum ActionType
    {
        Play = 0,
        Stop = 1,
    }

    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    [HideNullOption]
    public string AnimationName = "";

    /// <summary>Stop ends an animation still playing from an earlier step.</summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public ActionType? Action = ActionType.Play;

    [JsonConverter(typeof(StringEnumConverter))]
    public WrapMode? Mode;

    [BoolDefaults(true, false, "True", "False")]
    public bool? PlayBackwards;

    /// <summary>Playing time; overrules the speed.</summary>
    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Duration;

    /// <summary>
    /// The lower bound lies just above zero, so a speed of 0 is out of range.
    /// </summary>
    [Advanced]
    [RangeAndChange(1e-05f, 2147483648f, 1f)]
    public float? Speed;

    /// <summary>
    /// Counted at FrameRate: with the default of 24, frame 48 lies 2 seconds in.
    /// </summary>
    [Advanced]
    [RangeAndChange(0f, 2147483648f, 1f)]
    public int? StartFrame;

    [Advanced]
    [RangeAndChange(0f, 2147483648f, 1f)]
    public int? EndFrame;

    /// <summary>Frame rate of the frame numbers (24 when unset).</summary>
    [Advanced]
    [RangeAndChange(0f, 2147483648f, 1f)]
    public float? FrameRate;

    public override ConfigurationActionType Type => ConfigurationActionType.Animation;

    [JsonIgnore]
    public override bool CanProgress => true;

    /// <summary>
    /// An unset Mode matches neither pattern and so counts as not looping.
    /// </summary>
    public override bool HasLoop() => Mode is WrapMode.Loop or WrapMode.PingPong;

    public override Type GetHandler() => typeof(AnimationConfigurationHandler);
}
