/*
 * Shows one device file's title and, on a click, raises an event with that file for the
 * subscribers to act on.
 */
using Talven.Backend.Records;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A device's row: its title and a button that chooses it.</summary>
public class IotDeviceListEntry : AbstractListEntry
{
    public Label? TitleText;
    public Button? Button;

    public BackendFileInfo? File { get; private set; }

    public event Action<BackendFileInfo>? OnDeviceSelected;

    public void SetupListEntry(BackendFileInfo file)
    {
        File = file;
        // The listener below captures its file, so one left from an earlier setup would still
        // report the old device.
        Button?.OnClick.RemoveAllListeners();
        Button?.OnClick.AddListener(() => OnDeviceSelected?.Invoke(file));
        MainButton = Button;
        Setup();
    }

    public override void RefreshUi()
    {
        if (TitleText is not null && File is not null) TitleText.Text = File.GetDisplayTitle() ?? "";
    }
}
