/*
 * Requests the active space's IoT dashboards and shows the returned files as selectable rows.
 * PopulateList clears the list and starts the request, OnDevicesListed builds the rows when the
 * answer arrives, and OnDeviceSelected hides this window and hands the chosen file to the data
 * point window.
 */
using Talven.Content.Spaces;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.UI.Lists;

namespace Talven.Common.ContentSystem;

/// <summary>The workspace's IoT devices; choosing one opens its data points in this window's place.</summary>
public class IotDeviceListWindow : AbstractListWindow
{
    private readonly List<SceneObject> _rowObjects = new();

    public IotDataPointListWindow? IotDataPointListWindow { get; set; }

    public IReadOnlyList<IotDeviceListEntry> Entries => _rowObjects.Select(o => o ? o.GetComponent<IotDeviceListEntry>() : null).OfType<IotDeviceListEntry>().ToList();

    private ContentSpaceManager? Spaces => RootServices?.Get<ContentSpaceManager>() ?? ContentSpaceManager.ExistingInstance;

    public override void PopulateList()
    {
        ClearList();
        if (Spaces is not { ActiveContentSpace: not null } spaces) return;
        // A failed request leaves the window empty.
        spaces.ListAllContentOfType(ContentType.IotDashboard, OnDevicesListed, null, null, null, true, false);
    }

    private void OnDevicesListed(List<BackendFileInfo> devices)
    {
        // The answer can arrive after the window was destroyed or hidden; rows are built only
        // while it is alive and active.
        if (!this || !SceneObject.ActiveSelf || EntryTemplate is null) return;
        var section = AddSection();
        _rowObjects.Add(section.SceneObject);
        foreach (var device in devices)
        {
            var row = section.AddChild(EntryTemplate);
            if (row.GetComponent<IotDeviceListEntry>() is not { } entry) continue;
            entry.OnDeviceSelected += OnDeviceSelected;
            entry.SetupListEntry(device);
            _rowObjects.Add(row);
        }
        RebuildLayout();
    }

    public override void ClearList()
    {
        foreach (var so in _rowObjects)
            if (so) Destroy(so);
        _rowObjects.Clear();
        RebuildLayout();
    }

    public void OnDeviceSelected(BackendFileInfo file)
    {
        HideWindow();
        // Passes itself along so that the other window can take over its position and return here
        // through Back.
        IotDataPointListWindow?.ShowWindow(this, file);
    }
}
