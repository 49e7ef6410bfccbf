/*
 * Holds the settings of a procedure step that changes the material of one sub-mesh, at once or
 * over time. Most values are nullable, so a setting left out can be told apart from one set to 0.
 * Mode is the single source for looping: the old Loop entry is turned into it on reading, and
 * HasLoop looks at nothing else.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Change Material", "ChangeMaterial")]
public class MaterialConfigurationAction : ConfigurationAction
{
    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    [DisplayTitle("Material")]
    [HideNullOption]
    public int? SubMesh = 0;

    /// <summary>Alpha needs the transparent surface type.</summary>
    public Color32? BaseColor;

    /// <summary>
    /// Starts as Once, so a file with neither Mode nor Loop gives an action that does not loop.
    /// </summary>
    [HideNullOption]
    [JsonConverter(typeof(StringEnumConverter))]
    public WrapMode? Mode = WrapMode.Once;

    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Duration;

    [Advanced]
    [RangeAndChange(0f, 1f, 0f)]
    public float? Metallic;

    [Advanced]
    [RangeAndChange(0f, 1f, 0f)]
    public float? Smoothness;

    [Advanced]
    public float? NormalScale;

    [Advanced]
    [RangeAndChange(0.005f, 0.08f, 0f)]
    public float? HeightScale;

    [Advanced]
    [RangeAndChange(0f, 1f, 0f)]
    public float? OcclusionStrength;

    [Advanced]
    public Color? EmissionHdrColor;

    [Advanced]
    public Vector2? Tiling;

    [Advanced]
    public Vector2? Offset;

    /// <summary>Opaque when unset.</summary>
    [Advanced]
    [JsonConverter(typeof(StringEnumConverter))]
    public SurfaceType? SurfaceType;

    [Advanced]
    [JsonConverter(typeof(StringEnumConverter))]
    public BlendingMode? BlendingMode;

    [Advanced]
    [RangeAndChange(0f, 1f, 0f)]
    public float? AlphaThreshold;

    /// <summary>Higher is drawn in front (2000 solid, 3000 transparent, 4000 on top).</summary>
    [Advanced]
    [RangeAndChange(0f, 5000f, 0f)]
    public int? SortingOrder;

    /// <summary>Older files said "Loop": true; read, never written.</summary>
    [HideInEditor]
    [JsonProperty]
    public bool? Loop
    {
        set
        {
            // False and null leave Mode alone. Json.NET sets members in the order of the file, so
            // "Mode": "PingPong" followed by "Loop": true ends as Loop.
            if (value == true) Mode = WrapMode.Loop;
        }
    }

    public override ConfigurationActionType Type => ConfigurationActionType.Material;

    [JsonIgnore]
    public override bool CanProgress => true;

    /// <summary>
    /// PingPong counts too, as it also repeats; a null Mode gives false.
    /// </summary>
    public override bool HasLoop() => Mode is WrapMode.Loop or WrapMode.PingPong;

    public override Type GetHandler() => typeof(MaterialConfigurationHandler);

    /// <summary>A field-by-field copy.</summary>
    public MaterialConfigurationAction Clone() => (MaterialConfigurationAction)MemberwiseClone();
}
