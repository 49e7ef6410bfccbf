using Talven.Content.Spaces;

namespace Talven.Content.Viewers.Flat;

/// <summary>The whiteboard: a canvas without a file that users draw on.</summary>
public class EmptyViewer : Base2DViewer
{
    public const string DisplayName = "Whiteboard";

    protected override void LoadContentForType()
    {
        contentLoadedSuccesfully?.Invoke();
        viewerRoot?.FormattedDisplayState.FormattedDisplayName.Set(DisplayName);
    }

    /// <summary>A fresh record every time: the frame fills in title, pose, id and drawings.</summary>
    public override ContentViewerSetup GetSpecificContentViewerSetup() => new EmptyViewerSetup();
}
