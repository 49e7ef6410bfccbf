using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>The full viewer frame: also writes the version, lock and info-panel state, and collects garbage when it goes.</summary>
public class ViewerRoot : CommonViewerRoot, IContentViewer
{
    public override ContentViewerSetup GenerateSetupBasedOnInputFields()
    {
        var record = base.GenerateSetupBasedOnInputFields();
        record.Version = ApplicationVersion() ?? record.Version;
        record.LockedState = LockedState;
        record.InfoPanelState = InfoPanelState;
        return record;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ContentSystemManager.DoGarbageCollect();
    }

    private static string? ApplicationVersion() => Talven.Backend.Http.ApplicationInformationUtility.SafeInstance?.VersionString;
}
