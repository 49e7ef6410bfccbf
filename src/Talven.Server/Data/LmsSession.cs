/*
 * Ties an LMS session to a user and a workspace, with its creation and last-alive times in UTC.
 */
namespace Talven.Server.Data;

public sealed class LmsSession
{
    public string Id { get; set; } = "";
    public string UserId { get; set; } = "";
    public string WorkspaceId { get; set; } = "";
    /// <summary>The create-session body as received.</summary>
    public string RequestJson { get; set; } = "";
    public DateTime CreatedUtc { get; set; }
    public DateTime LastAliveUtc { get; set; }
}
