using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem;

/// <summary>Refreshes its cell's texts and tooltip once a second: polled values arrive in the record, not in the texts.</summary>
public class IotCellDataPropagater : Component
{
    public IotDashboardCell? Cell;
    public Label? TooltipText;
    private readonly WaitForSeconds _second = new(1f);

    protected override void OnEnable() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        while (true)
        {
            if (Cell is { } cell)
            {
                cell.UpdateValues();
                var tip = cell.GetTooltipText();
                if (TooltipText is { } label && label.Text != tip) label.Text = tip;
            }
            yield return _second;
        }
    }
}
