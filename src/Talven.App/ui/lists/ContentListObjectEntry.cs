using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>The content list's row of one placed viewer: its title, a lock switch and a delete button.</summary>
public class ContentListObjectEntry : AbstractListEntry
{
    public Label? TitleText;
    public Button? LockButton;
    public Label? LockButtonText;
    public Button? DeleteButton;

    public IContentViewer? Viewer { get; private set; }

    public MultiplayerStateManager? Hub { get; private set; }

    /// <summary>Raised just before the viewer is re-created with a changed environment lock (viewer, new setup).</summary>
    public event Action<IContentViewer, ContentViewerSetup>? OnEnvironmentLock;

    public static string TitleOf(IContentViewer viewer) =>
        viewer.GetContentSetups() is { Count: > 0 } setups ? setups[0].GetDisplayTitle() : viewer.CurrentTitle;

    public void SetupListEntry(IContentViewer viewer, MultiplayerStateManager? hub)
    {
        Viewer = viewer;
        Hub = hub;
        LockButton?.OnClick.RemoveAllListeners();
        LockButton?.OnClick.AddListener(ToggleLock);
        DeleteButton?.OnClick.RemoveAllListeners();
        DeleteButton?.OnClick.AddListener(DeleteViewer);
        Setup();
    }

    public override void RefreshUi()
    {
        if (Viewer is null) return;
        // The row shows the item's own title (a whiteboard's file is a placeholder); the list sorts by the file's.
        if (TitleText is not null) TitleText.Text = string.IsNullOrEmpty(Viewer.CurrentTitle) ? TitleOf(Viewer) : Viewer.CurrentTitle;
        if (LockButtonText is not null) LockButtonText.Text = IsLocked ? "Unlock" : "Lock";
    }

    private bool IsLocked => Viewer is ViewerRoot root && root.IsLocked;

    private void ToggleLock()
    {
        Viewer?.LockViewer(!IsLocked);
        RefreshUi();
    }

    private void DeleteViewer()
    {
        if (Viewer is CommonViewerRoot root && root) root.DestroyViewer(false);
    }

    /// <summary>Announces the replacement of the viewer by one with the given setup; the replacing itself is the caller's.</summary>
    public void RaiseEnvironmentLock(ContentViewerSetup newSetup)
    {
        if (Viewer is not null) OnEnvironmentLock?.Invoke(Viewer, newSetup);
    }
}
