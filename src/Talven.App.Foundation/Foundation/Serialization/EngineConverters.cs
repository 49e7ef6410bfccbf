using Newtonsoft.Json;

namespace Talven.Foundation.Serialization;

/// <summary>The writer converters for the engine's value types, in their fixed order.</summary>
internal static class EngineConverters
{
    public static List<JsonConverter> CreateWriterConverters() => new()
    {
        new Vector2Converter(),
        new Vector3Converter(),
        new Vector4Converter(),
        new BoundsConverter(),
        new ColorConverter(),
    };
}
