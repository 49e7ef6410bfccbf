using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The list row chosen for a field that is exactly a list of event configurations.</summary>
public class DisplayEventConfigurationList : DisplayFoldableList
{
    // The field's prefix patterns are not consulted: the type alone picks this row.
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(List<EventConfiguration>);
}
