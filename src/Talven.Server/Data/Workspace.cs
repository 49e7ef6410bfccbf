namespace Talven.Server.Data;

public sealed class Workspace
{
    public string Id { get; set; } = "";
    public string OrganizationId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>The workspace's application settings as the JSON object the client reads.</summary>
    public string SettingsJson { get; set; } = "{}";
}
