/*
 * Holds one received analytics event as raw JSON with its arrival time.
 */
namespace Talven.Server.Data;

public sealed class AnalyticsEventRecord
{
    public long Id { get; set; }
    public DateTime ReceivedUtc { get; set; }
    public string Json { get; set; } = "";
}
