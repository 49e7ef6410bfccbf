/*
 * Holds settings as public fields that Json.NET matches by name, so renaming a field changes the
 * JSON it reads and writes; the only logic is a hand-written text dump.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Talven.Backend.Records;

/// <summary>The workspace's application settings.</summary>
public class ApplicationSettings
{
    public string? adminPin;
    public float ioTRefreshInterval;
    public string? networkAppId;
    public string? networkVoiceAppId;
    public string? networkEndpoint;
    /// <summary>
    /// The JSON must contain this property, though its value may be null. If it is missing,
    /// Json.NET throws while reading, whereas the other fields just keep their defaults.
    /// </summary>
    [JsonProperty(Required = Required.AllowNull)] public string? networkGameVersion;
    public string? spatialAnchorsEndpoint;
    public string? spatialAnchorsAccountId;
    public string? spatialAnchorsKey;
    public string? iotEndpoint;
    public string? signalingServerEndpoint;
    public string? customerName;
    public bool iotEnabled;
    public bool lmsEnabled;

    /// <summary>Debug text, one value per line. The admin PIN and the anchor key are secrets and left out.</summary>
    public override string ToString()
    {
        // Appending a null string adds nothing, so an unset value shows as a bare label. A new
        // field appears here only once a line is added for it.
        var text = new StringBuilder();
        text.Append("Customer Name: ").Append(customerName).Append('\n');
        // The invariant culture keeps the decimal point, so 0.5 prints as 0.5 even where the
        // system would write 0,5.
        text.Append("IoT Refresh Interval: ").Append(ioTRefreshInterval.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Network App Id: ").Append(networkAppId).Append('\n');
        text.Append("Network Voice App Id: ").Append(networkVoiceAppId).Append('\n');
        text.Append("Network Endpoint: ").Append(networkEndpoint).Append('\n');
        text.Append("Network Game Version: ").Append(networkGameVersion).Append('\n');
        text.Append("Spatial Anchors Endpoint: ").Append(spatialAnchorsEndpoint).Append('\n');
        text.Append("Spatial Anchors Account Id: ").Append(spatialAnchorsAccountId).Append('\n');
        text.Append("IoT Endpoint: ").Append(iotEndpoint).Append('\n');
        text.Append("Signaling Server Endpoint: ").Append(signalingServerEndpoint).Append('\n');
        text.Append("IoT Enabled: ").Append(iotEnabled).Append('\n');
        text.Append("LMS Enabled: ").Append(lmsEnabled);
        return text.ToString();
    }
}
