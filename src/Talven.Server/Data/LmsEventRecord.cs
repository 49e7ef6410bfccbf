/*
 * Holds one JSON event received for the LMS session in SessionId.
 */
namespace Talven.Server.Data;

public sealed class LmsEventRecord
{
    public long Id { get; set; }
    public string SessionId { get; set; } = "";
    public DateTime ReceivedUtc { get; set; }
    public string Json { get; set; } = "";
}
