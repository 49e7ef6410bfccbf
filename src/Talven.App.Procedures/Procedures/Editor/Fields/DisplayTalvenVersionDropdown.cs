using Talven.Backend.Http;
using Talven.Common.Procedures;

namespace Talven.Procedures.Editor;

/// <summary>Picks an app version among the suggested ones; the current value is always offered, sorted in.</summary>
public class DisplayTalvenVersionDropdown : DisplayGenericDropdown<int[], int[]>
{
    public override void RefreshOptions()
    {
        var choices = ProcedureVersioningUtils.GetSuggestedVersionChoices();
        if (Tracker?.Value is int[] current && !choices.Any(c => ApplicationInformationUtility.VersionCompare(c, current) == 0)) choices.Add(current);
        choices.Sort(ApplicationInformationUtility.VersionCompare);
        DoRefreshOptions(choices, v => string.Join(".", v), v => v, (a, b) => ApplicationInformationUtility.VersionCompare(a, b) == 0, false, "");
    }
}
