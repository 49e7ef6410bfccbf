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

    /// <summary>The choices the settings popup offers, in the order it lists them.</summary>
    public static readonly IReadOnlyList<int?> TextureResolutionLimits = new int?[] { 256, 512, 1024, 2048, 4096, 8192 };
    public static readonly IReadOnlyList<KTXProcessingMode?> KTXProcessingModes = new KTXProcessingMode?[] { KTXProcessingMode.Off, KTXProcessingMode.On };
    public static readonly IReadOnlyList<DracoProcessingMode?> DracoProcessingModes = new DracoProcessingMode?[] { DracoProcessingMode.Off, DracoProcessingMode.On };

    /// <summary>What an import uses unless told otherwise: textures up to 2048, both compressions on, the scale left to the tool.</summary>
    public static ModelProcessingSettings Default() => new()
    {
        TextureResolutionLimit = 2048,
        Draco = DracoProcessingMode.On,
        KTX = KTXProcessingMode.On,
    };
}
