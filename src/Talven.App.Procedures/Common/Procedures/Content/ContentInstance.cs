using System.Numerics;
using Newtonsoft.Json;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>One placement of a model, image or video.</summary>
public class ContentInstance
{
    /// <summary>Name by which operations and actions reference the instance, e.g. "Start button".</summary>
    public string? Alias;

    /// <summary>Instance id ("I#...").</summary>
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    [PreventEdit]
    [HiddenButActive]
    [NotSearchable]
    public string? UID;

    public Vector3 Position;

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation;

    /// <summary>One when unset; must be uniform for every action and operation to work.</summary>
    public Vector3? Scale;

    /// <summary>Shown at start; unset means shown.</summary>
    [BoolDefaults(false, false, "True", "False")]
    public bool? Enabled;

    /// <summary>An image panel uses the image's alpha channel.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? Transparent;

    /// <summary>The back of an image panel is mirrored horizontally.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? FlipBackside;

    /// <summary>Fixed aspect ratio of an image panel (e.g. 16 by 9).</summary>
    [Advanced]
    [RangeAndChange(0.001f, float.MaxValue, 1f)]
    public Vector2? OverrideAspectRatio;

    /// <summary>UID of the owning configuration; set after reading, never written.</summary>
    [JsonIgnore]
    public string? ConfigurationUID;
}
