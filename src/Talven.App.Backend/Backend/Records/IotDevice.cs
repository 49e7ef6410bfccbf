using Newtonsoft.Json;

namespace Talven.Backend.Records;

public class IotDevice
{
    [JsonProperty(Required = Required.Always)] public string Id = null!;
    [JsonProperty(Required = Required.Always)] public string DeviceRefId = null!;
    [JsonProperty(Required = Required.Always)] public List<IotDataPoint> DataPoints = new();
    public string? DisplayName;

    public string GetDisplayName() => DisplayName ?? DeviceRefId;
}
