namespace Talven.Content.Spaces;

/// <summary>The saved pairing of a measurement handle, kept in the custom metadata of its file record.</summary>
public class MeasurementLinks
{
    /// <summary>Ids of the handles this one links to; only the first is used.</summary>
    public List<string>? LinkedMeasurementHandles;

    public MeasurementAxisLock AxisLock;
}
