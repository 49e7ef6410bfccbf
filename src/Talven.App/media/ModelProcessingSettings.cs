/*
 * Maps optional import settings to the JSON keys named in the attributes, with the two modes
 * written as names such as "On" instead of numbers.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Talven.Media;

/// <summary>How a model is processed on import; passed through unchanged to the content tool.</summary>
public class ModelProcessingSettings
{
    public enum DracoProcessingMode
    {
        On = 0,
        Off = 1,
    }

    public enum KTXProcessingMode
    {
        On = 0,
        Off = 1,
    }

    /// <summary>
    /// Null means no choice was made, which is distinct from On although On is 0.
    /// </summary>
    [JsonProperty("draco")]
    [JsonConverter(typeof(StringEnumConverter))]
    public DracoProcessingMode? Draco;

    [JsonProperty("ktx")]
    [JsonConverter(typeof(StringEnumConverter))]
    public KTXProcessingMode? KTX;

    [JsonProperty("downscale_textures_larger_than")]
    public int? TextureResolutionLimit;

    [JsonProperty("scale_factor")]
    public float? ScaleFactor;
}
