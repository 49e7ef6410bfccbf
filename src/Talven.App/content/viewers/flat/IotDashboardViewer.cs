using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// An IoT dashboard: a grid of data-point cells below <see cref="ContentPanel"/>. Here only the part the frame
/// uses: the cells' pointer hit-testing follows the content's visibility, and the payload is reported loaded.
/// </summary>
public class IotDashboardViewer : Base2DViewer
{
    /// <summary>Parent of the column objects, each holding its cells.</summary>
    public SceneObject? ContentPanel;

    public override bool HasBackfacingBackground() => false;

    public override bool IsDrawable() => false;

    /// <summary>Hidden cells must not take pointer hits: the frame calls this with the visibility it switches to.</summary>
    public void SetGraphicRaycasterEnabledState(bool enable)
    {
        if (!ContentPanel) return;
        foreach (var raycaster in ContentPanel!.GetComponentsInChildren<GraphicRaycaster>(true)) raycaster.Enabled = enable;
    }

    protected override void LoadContentForType()
    {
        if (contentParent is not null) contentParent.LocalScale = new Vector3(contentParent.LocalScale.X, contentParent.LocalScale.Y, 1f);
        contentLoadedSuccesfully?.Invoke();
    }
}
