namespace Talven.Server.Storage;

/// <summary>Which workspaces' files a workspace sees as shared read-only copies, from the demo workspace settings.</summary>
public static class SharedWorkspaces
{
    public static IReadOnlyList<string> SharedInto(ServerSettings settings, string workspaceId) =>
        settings.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault(w => w.Id == workspaceId)?.SharedFrom
            .Where(id => !string.IsNullOrWhiteSpace(id) && id != workspaceId).Distinct().ToList() ?? (IReadOnlyList<string>)Array.Empty<string>();
}
