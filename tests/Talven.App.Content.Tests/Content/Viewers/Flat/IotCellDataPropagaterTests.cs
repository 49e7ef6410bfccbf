using Talven.Assets;
using Talven.Backend.Records;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Flat;

/// <summary>The dashboard cell's poll of its values and its more-info panel.</summary>
public sealed class IotCellDataPropagaterTests : RuntimeTestBase
{
    [Fact]
    public void The_cell_polls_each_second_into_its_tooltip_and_the_panel_opens_on_more_info()
    {
        var root = EngineObject.Instantiate(IotDashboardAssets.BuildCell());
        var cell = root.GetComponent<IotDashboardCell>()!;
        var propagater = root.GetComponent<IotCellDataPropagater>()!;
        var point = new IotDataPoint { DisplayName = "Pressure", Type = "bar", LatestValueData = "2.5" };
        cell.DataPoint = point;
        var trigger = propagater.TooltipTrigger!;
        Assert.False(cell.TooltipPanel!.ActiveSelf);
        Assert.Equal("", trigger.GetTooltip());

        float start = Time.CurrentTime;
        Host.RunUntil(() => trigger.GetTooltip() != "", 120);
        Assert.InRange(Time.CurrentTime - start, 1f - 1e-3f, 1f + 2f / 60f);
        Assert.Equal(cell.GetTooltipText(), trigger.GetTooltip());
        Assert.StartsWith("Pressure\n", trigger.GetTooltip());

        point.LatestValueData = "3.0";
        string before = trigger.GetTooltip();
        Host.RunUntil(() => trigger.GetTooltip() != before, 90);
        Assert.Equal(cell.GetTooltipText(), trigger.GetTooltip());

        cell.MoreInfoButton!.OnClick.Invoke();
        Assert.True(cell.TooltipPanel.ActiveSelf);
        Assert.False(cell.MoreInfoButtonImage!.RaycastTarget);
        trigger.OnCloseTooltipDisplay();
        Assert.False(cell.TooltipPanel.ActiveSelf);
        Assert.True(cell.MoreInfoButtonImage.RaycastTarget);
    }
}
