/*
 * Tests how WorkspaceSelector turns a user's access data into rows and returns the workspace that
 * is pressed. Info builds the access data, Selector wires a component with row templates in code,
 * and Rows reads the resulting list back as short strings. SelectWorkspaceAsync stays pending
 * after filling the list, so the tests keep its task, step a frame, press a row or cancel, and
 * then await the task through Host.Run.
 */
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Tarnwick.Talven.IdentityClient;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>
/// Workspace ids are made as organisation, slash, name, so an expected id such as Org/one shows
/// both which row was pressed and which organisation it belongs to.
/// </summary>
public class WorkspaceSelectorTests : RuntimeTestBase
{
    private static UserInfo Info(params (string Org, string[] Workspaces)[] orgs) => new()
    {
        UserAccessResponse = new UserAccessResponse
        {
            organizationAccess = orgs.Select(o => new OrganizationAccess
            {
                OrganizationId = o.Org, OrganizationName = o.Org,
                Workspaces = o.Workspaces.Select(w => new WorkspaceAccess { OrganizationId = o.Org, WorkspaceId = o.Org + "/" + w, WorkspaceDisplayName = w }).ToArray(),
            }).ToArray(),
        },
    };

    /// <summary>
    /// The row's preferred height of 40 is the base from which title heights are measured. Passing
    /// false leaves the title template unset, which makes the selector build titles from the
    /// workspace row instead.
    /// </summary>
    private static WorkspaceSelector Selector(bool titleTemplate)
    {
        var canvas = UIFactory.CreateCanvas();
        var so = UIObject.Create("Selector", canvas.Transform);
        var selector = so.AddComponent<WorkspaceSelector>();
        selector._workspacesParent = UIObject.Create("Rows", so.Transform).Transform;
        selector._emailText = UIFactory.CreateLabel(so.Transform, "");
        var row = SceneObject.CreateWithTransform<RectTransform>("Row", asTemplate: true);
        row.AddComponent<LayoutElement>().PreferredHeight = 40f;
        var label = UIFactory.CreateLabel(row.Transform, "");
        var button = row.AddComponent<Button>();
        var entry = row.AddComponent<WorkspaceSelectorButton>();
        entry._layoutElement = row.GetComponent<LayoutElement>();
        entry._workspace = label;
        entry._textTransform = label.Rect();
        entry._button = button;
        selector._workspaceButtonTemplate = entry;
        if (titleTemplate)
        {
            var title = SceneObject.CreateWithTransform<RectTransform>("Title", asTemplate: true);
            title.AddComponent<WorkspaceSelectorTitle>()._title = UIFactory.CreateLabel(title.Transform, "");
            selector._titleTemplate = title.GetComponent<WorkspaceSelectorTitle>();
        }
        return selector;
    }

    /// <summary>
    /// Writes each row as its text plus a mark: # for a title made from the title template, * for a
    /// workspace row that can be pressed, and - for one that is disabled.
    /// </summary>
    private static List<string> Rows(WorkspaceSelector s) => s._workspacesParent!.Children
        .Select(c => c.GetComponentInChildren<Label>(true)!.Text + (c.GetComponent<WorkspaceSelectorButton>() is { } b ? (b._button!.Interactable ? "*" : "-") : "#")).ToList();

    [Fact]
    public void OrganisationsAndWorkspacesAreSortedByNameIgnoringCaseAndEmptyOrganisationsKeepTheirTitle()
    {
        var selector = Selector(titleTemplate: true);
        List<WorkspaceSelector.ListItem>? listed = null;
        // Subscribed before the call, because the list is announced while the selection is being
        // set up.
        WorkspaceSelector.OnReadyToSelectWorkspace += (_, items) => listed = items;
        var pending = selector.SelectWorkspaceAsync("me@example.test", Info(("beta", ["z", "A"]), ("Alpha", []), ("ALPHA2", ["b", "a2"])), CancellationToken.None);
        Host.Step();
        // The organisation order shows that case is ignored: a plain ordinal sort would put ALPHA2
        // before Alpha. Alpha has no workspaces and still keeps its title.
        Assert.Equal(["Alpha#", "ALPHA2#", "a2*", "b*", "beta#", "A*", "z*"], Rows(selector));
        Assert.Equal(["Alpha", "ALPHA2", "a2", "b", "beta", "A", "z"], listed!.Select(i => i.DisplayText));
        // Title entries carry no workspace, which is how a listener can tell them from rows that
        // can be chosen.
        Assert.Null(listed![0].Workspace);
        Assert.Equal("me@example.test", selector._emailText!.Text);
        Assert.False(pending.IsCompleted);
    }

    [Fact]
    public void WithoutATitleTemplateTitlesAreSmallDisabledRowsAndTheFirstPressWins()
    {
        var selector = Selector(titleTemplate: false);
        var pending = selector.SelectWorkspaceAsync("me", Info(("Org", ["one", "two"])), CancellationToken.None);
        Host.Step();
        var rows = selector._workspacesParent!.Children.Select(c => c.GetComponent<WorkspaceSelectorButton>()!).ToList();
        // A title made from a workspace row shrinks to 0.55 of its height, 22 instead of 40, is
        // not indented and cannot be pressed. Workspace rows keep the full 40 and are indented by
        // 10.
        Assert.Equal(0.55f * 40f, rows[0]._layoutElement!.PreferredHeight, 3);
        Assert.Equal(0f, rows[0]._textTransform!.OffsetMin.X);
        Assert.False(rows[0]._button!.Interactable);
        Assert.Equal(40f, rows[1]._layoutElement!.PreferredHeight, 3);
        Assert.Equal(10f, rows[1]._textTransform!.OffsetMin.X);
        rows[1]._button!.Press();
        // Both presses happen before the task is awaited, so the result Org/one shows that the
        // later press does not overwrite the first choice.
        rows[2]._button!.Press();
        Assert.Equal("Org/one", Host.Run(() => pending)!.WorkspaceId);
    }

    [Fact]
    public void CancellingBeforeAPressGivesNoneAndASecondCallReplacesTheRows()
    {
        var selector = Selector(titleTemplate: true);
        using var cancel = new CancellationTokenSource();
        var first = selector.SelectWorkspaceAsync("me", Info(("Org", ["one", "two"])), cancel.Token);
        cancel.Cancel();
        // Cancelling ends the selection with null and not with an exception, so callers must
        // accept null as meaning that nothing was chosen.
        Assert.Null(Host.Run(() => first));
        cancel.Dispose();
        var second = selector.SelectWorkspaceAsync("me", Info(("Other", ["x"])), CancellationToken.None);
        Host.Step();
        // The rows of the cancelled call must be gone; if they were kept, Org, one and two would
        // be listed here as well.
        Assert.Equal(["Other#", "x*"], Rows(selector));
        // Index 0 is the title Other, so the workspace x is the second child.
        selector._workspacesParent!.Children[1].GetComponent<WorkspaceSelectorButton>()!._button!.Press();
        Assert.Equal("Other/x", Host.Run(() => second)!.WorkspaceId);
    }
}
