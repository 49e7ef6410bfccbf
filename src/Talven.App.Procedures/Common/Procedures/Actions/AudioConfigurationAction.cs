/*
 * Holds the settings of a procedure step that controls a sound: which clip, what to do with it,
 * where it is heard and how it is played. It only carries data, and GetHandler names the handler
 * type that belongs to it.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Play Audio", "PlayAudio")]
public class AudioConfigurationAction : ConfigurationAction
{
    public enum ActionType
    {
        Play = 0,
        Pause = 1,
        Resume = 2,
        Stop = 3,
    }

    /// <summary>The sound file, by the short id of an audio content configuration.</summary>
    [DisplayTitle("Audio clip")]
    [HideNullOption]
    public string ClipName = "";

    /// <summary>
    /// Unlike the optional settings below, this is not nullable, so an action whose file leaves it
    /// out plays the clip.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public ActionType Action = ActionType.Play;

    /// <summary>The sound source object (3D sound); empty for 2D sound.</summary>
    [DisplayTitle("Location")]
    public string? Target;

    [RangeAndChange(0f, 1f, 0f)]
    public float? Volume;

    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? Loop;

    [Advanced]
    [RangeAndChange(0f, 2147483648f, 1f)]
    public int? PlayCount;

    /// <summary>Voice guidance pauses while the clip plays.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? InterruptGuidance;

    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Pitch;

    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? FadeDuration;

    public override ConfigurationActionType Type => ConfigurationActionType.Audio;

    /// <summary>
    /// Only Loop decides: null and false both give false, and PlayCount is not consulted, so a clip
    /// set to play 5 times does not count as looping.
    /// </summary>
    public override bool HasLoop() => Loop == true;

    public override Type GetHandler() => typeof(AudioConfigurationHandler);
}
