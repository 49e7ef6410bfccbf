/*
 * Keeps a dashboard's devices and enabled data points, and routes incoming values to the matching
 * point. SetValue and GetDevice look up the composite key and call UpdateMappings when it is
 * missing, so lookups that start empty after reading JSON fill themselves on first use. The public
 * lists are the source of truth, and the private lookups are left out of the JSON.
 */
using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Records;

/// <summary>A saved dashboard of chosen data points, with lookups by composite key that are rebuilt on demand.</summary>
public class IotDashboard
{
    public enum Layout
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public string? Id;
    public string? Name;
    public Layout CurrentLayout;
    public List<IotDevice> Devices = new();
    public List<IotDataPoint> EnabledDataPoints = new();

    private Dictionary<string, IotDataPoint> _dataPointLookup = new();
    private Dictionary<string, IotDevice> _deviceLookup = new();

    public static IotDashboard FromJson(string json) => JsonHelper.FromJson<IotDashboard>(json);

    public string ToJson() => JsonHelper.ToJson(this);

    /// <summary>Shares the two lists with this dashboard.</summary>
    public IotDashboard GetCopy()
    {
        // Because the lists are shared, a value set through either dashboard shows in both; only
        // the lookups are separate.
        var copy = new IotDashboard { Id = Id, Name = Name, CurrentLayout = CurrentLayout, Devices = Devices, EnabledDataPoints = EnabledDataPoints };
        copy.UpdateMappings();
        return copy;
    }

    public void UpdateMappings()
    {
        // Both lookups are built in full before they replace the old ones, so an exception on the
        // way leaves the old pair in place. For a repeated key the last entry wins.
        var points = new Dictionary<string, IotDataPoint>();
        foreach (var point in EnabledDataPoints) points[point.CompositeKey] = point;
        var devices = new Dictionary<string, IotDevice>();
        foreach (var device in Devices)
            foreach (var point in device.DataPoints) devices[point.CompositeKey] = device;
        _dataPointLookup = points;
        _deviceLookup = devices;
    }

    public void SetValue(IotDataPoint dataPoint)
    {
        // Only a missing key triggers a rebuild, so after removing or replacing points, call
        // UpdateMappings to drop stale entries.
        if (!_dataPointLookup.ContainsKey(dataPoint.CompositeKey)) UpdateMappings();
        // A point that is not enabled is ignored even after the rebuild.
        if (_dataPointLookup.TryGetValue(dataPoint.CompositeKey, out var enabled)) enabled.CopyValuesFrom(dataPoint);
    }

    public IotDevice? GetDevice(IotDataPoint dataPoint)
    {
        if (!_deviceLookup.ContainsKey(dataPoint.CompositeKey)) UpdateMappings();
        return _deviceLookup.GetValueOrDefault(dataPoint.CompositeKey);
    }

    public List<string> GetCompositeKeys() => EnabledDataPoints.Select(p => p.CompositeKey).ToList();
}
