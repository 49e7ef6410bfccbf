using Talven.Common.Procedures;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>A configuration action's foldable, titled by the action's type.</summary>
public class DisplayFoldableAction : DisplayFoldable
{
    public override string? GetDerivedDisplayTitle() =>
        Tracker?.Value is ConfigurationAction action ? TypeTitle(action.GetType(), "Action") : null;

    /// <summary>The type's display name, or the fallback when it has none.</summary>
    public static string TypeTitle(Type type, string fallback) =>
        DisplayTypeInfo.GetCachedInfoForType(type).TypeDisplayName is { Length: > 0 } name ? name : fallback;
}
