/*
 * Holds the settings for playing or stopping a video as a procedure action, and leaves the
 * playback to the handler class it names. The base class's Perform creates that handler with this
 * action as its constructor argument, invokes it, and asks HasLoop whether it may wait for the
 * end. ToString condenses the settings into one piece of text.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Play Video", "PlayVideo")]
public class PlayVideoConfigurationAction : ConfigurationAction
{
    public enum ActionType
    {
        Play = 0,
        Stop = 1,
    }

    /// <summary>A video instance.</summary>
    [HideNullOption]
    public string? Target;

    [HideNullOption]
    [JsonConverter(typeof(StringEnumConverter))]
    public ActionType? Action = ActionType.Play;

    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? StartTime;

    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? EndTime;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? Loop;

    [BoolDefaults(true, false, "True", "False")]
    public bool? Mute;

    [RangeAndChange(0f, 1f, 0f)]
    public float? Volume;

    public override ConfigurationActionType Type => ConfigurationActionType.PlayVideo;

    /// <summary>
    /// An unset Loop counts as not looping; when true, Perform returns without awaiting the
    /// handler, since a repeating video has no end to wait for.
    /// </summary>
    public override bool HasLoop() => Loop == true;

    public override Type GetHandler() => typeof(PlayVideoConfigurationHandler);

    // Log lines describe the action often; one builder serves them all.
    private static readonly System.Text.StringBuilder _text = new();

    public override string ToString()
    {
        _text.Clear();
        // With Target "V1" and all else at its defaults this gives " (VideoConfigurationAction V1
        // Play 0 to end Loop False) "; the invariant culture keeps the decimal point the same on
        // every machine.
        _text.Append(" (VideoConfigurationAction ").Append(Target ?? "NULL").Append(' ').Append(Action?.ToString() ?? "").Append(' ')
            .Append((StartTime ?? 0f).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" to ")
            .Append(EndTime?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "end")
            .Append(" Loop ").Append(Loop == true ? "True" : "False").Append(") ");
        return _text.ToString();
    }
}
