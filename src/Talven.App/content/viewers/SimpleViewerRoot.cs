using Talven.Content.Spaces;

namespace Talven.Content.Viewers;

/// <summary>The light frame of drawings and animations: no UI; collects garbage on destroy when marked for it.</summary>
public class SimpleViewerRoot : CommonViewerRoot, IContentViewer
{
    public bool GarbageCollectOnDestroy = true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (GarbageCollectOnDestroy) ContentSystemManager.DoGarbageCollect();
    }
}
