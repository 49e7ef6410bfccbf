/*
 * Keeps one data point's check state and reports each change. SetupListEntry binds the button to
 * Toggle, which asks the optional permission callback, flips the state, redraws and then raises
 * the event.
 */
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A data point's row: its name and a check mark; checking asks the window first.</summary>
public class IotDataPointListEntry : AbstractListEntry
{
    public Label? TitleText;
    public Button? Button;
    public SceneObject? CheckMark;

    public IotDataPoint? DataPoint { get; private set; }

    public Func<IotDataPoint, bool>? IsAllowedToSelectDataPoint;

    public event Action<IotDataPoint, bool>? OnDataPointToggled;

    public void SetupListEntry(IotDataPoint dataPoint)
    {
        DataPoint = dataPoint;
        Selected = false;
        // A second Toggle listener would undo the first on the same click.
        Button?.OnClick.RemoveAllListeners();
        Button?.OnClick.AddListener(Toggle);
        MainButton = Button;
        Setup();
    }

    public void Toggle()
    {
        if (DataPoint is null) return;
        // Only checking needs permission; unchecking passes, and without a callback checking is
        // allowed.
        if (!Selected && IsAllowedToSelectDataPoint is { } allowed && !allowed(DataPoint)) return;
        Selected = !Selected;
        RefreshUi();
        OnDataPointToggled?.Invoke(DataPoint, Selected);
    }

    public override void RefreshUi()
    {
        if (TitleText is not null && DataPoint is not null) TitleText.Text = DataPoint.GetDisplayName();
        CheckMark?.SetActive(Selected);
    }
}
