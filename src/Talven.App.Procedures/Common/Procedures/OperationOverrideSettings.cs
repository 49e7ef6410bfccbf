using Talven.Foundation.Display;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>Obsolete guidance override of an operation, replaced by the item's own override settings.</summary>
public class OperationOverrideSettings
{
    [DisplayTitle("Guidance settings")]
    public HighlightOverrideSettings? HighlightOverrideSettings;
}
