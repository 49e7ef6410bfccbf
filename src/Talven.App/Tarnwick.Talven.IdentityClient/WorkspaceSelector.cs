/*
 * Shows the user's organisations and workspaces as rows and waits until one workspace is chosen.
 * SelectWorkspaceAsync clears the old rows, builds the new ones and shares one
 * TaskCompletionSource between the rows, the subscribers of the static event and the cancellation
 * callback; the first to complete it decides the result. The picker is not hidden when the choice
 * has come: the caller does that through Hide.
 */
using System.Globalization;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;

namespace Tarnwick.Talven.IdentityClient;

/// <summary>
/// A self-contained workspace picker: one title row per organisation and a button per workspace, both sorted by
/// name; the pressed workspace is the result of <see cref="SelectWorkspaceAsync"/>.
/// </summary>
public class WorkspaceSelector : Component
{
    /// <summary>
    /// A null Workspace marks an organisation's title, so a subscriber can tell titles from real
    /// choices.
    /// </summary>
    public readonly record struct ListItem(string DisplayText, WorkspaceAccess? Workspace)
    {
        public ListItem(string title) : this(title, null) { }

        public ListItem(WorkspaceAccess workspace) : this(workspace.WorkspaceDisplayName ?? "", workspace) { }
    }

    [SerializeField] internal Transform? _workspacesParent;
    [SerializeField] internal WorkspaceSelectorButton? _workspaceButtonTemplate;
    [SerializeField] internal WorkspaceSelectorTitle? _titleTemplate;
    [SerializeField] internal Label? _emailText;

    public static event Action<TaskCompletionSource<WorkspaceAccess?>, List<ListItem>>? OnReadyToSelectWorkspace;

    /// <summary>
    /// The static event would hold its subscribers beyond the life of one picker, so an action that
    /// clears it is registered before the type is first used.
    /// </summary>
    static WorkspaceSelector() => StaticResets.Register("Login.WorkspaceSelector", () => OnReadyToSelectWorkspace = null);

    public async Task<WorkspaceAccess?> SelectWorkspaceAsync(string userName, UserInfo info, CancellationToken cancellationToken)
    {
        SceneObject.SetActive(true);
        if (_emailText is not null) _emailText.Text = userName;
        var items = new List<ListItem>();
        var choice = new TaskCompletionSource<WorkspaceAccess?>();
        // Runs from the last child to the first, so a removal cannot shift the indexes still to be
        // visited.
        if (_workspacesParent is { } parent)
            for (int i = parent.Children.Count - 1; i >= 0; i--) Destroy(parent.Children[i].SceneObject);
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        // Null counts as empty, and upper case makes "alpha" and "ALPHA" equal.
        int ByName(string? a, string? b) => culture.Compare((a ?? "").ToUpper(), (b ?? "").ToUpper(), CompareOptions.None);
        var organizations = (info.UserAccessResponse?.organizationAccess ?? []).Where(o => o is not null).ToList();
        // LINQ's ordering is stable: equal names keep the backend's order.
        foreach (var organization in organizations.OrderBy(o => o.OrganizationName, Comparer<string?>.Create(ByName)))
        {
            var title = organization.OrganizationName ?? "";
            // Without a title template the button template stands in; the null workspace makes
            // that row unpressable.
            if (_titleTemplate is not null) Instantiate(_titleTemplate.SceneObject, _workspacesParent, false).GetComponent<WorkspaceSelectorTitle>()!.Init(title);
            else if (_workspaceButtonTemplate is not null) NewRow().Initialize(title, null, choice);
            items.Add(new ListItem(title));
            foreach (var workspace in (organization.Workspaces ?? []).Where(w => w is not null).OrderBy(w => w.WorkspaceDisplayName, Comparer<string?>.Create(ByName)))
            {
                items.Add(new ListItem(workspace));
                if (_workspaceButtonTemplate is not null) NewRow().Initialize(workspace.WorkspaceDisplayName ?? "", workspace, choice);
            }
        }
        // Raised once all rows exist, so subscribers get the full list in display order and can
        // complete the choice without a press.
        OnReadyToSelectWorkspace?.Invoke(choice, items);
        // Cancellation gives null instead of an exception, at once if the token is already
        // cancelled.
        using (cancellationToken.Register(() => choice.TrySetResult(null)))
            return await choice.Task;
    }

    private WorkspaceSelectorButton NewRow() => Instantiate(_workspaceButtonTemplate!.SceneObject, _workspacesParent, false).GetComponent<WorkspaceSelectorButton>()!;

    public void Hide() => SceneObject.SetActive(false);
}
