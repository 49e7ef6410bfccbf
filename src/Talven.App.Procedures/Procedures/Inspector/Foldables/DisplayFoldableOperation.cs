using Talven.Common.Procedures;

namespace Talven.Procedures.Inspector;

/// <summary>An operation's foldable, titled by the operation's type.</summary>
public class DisplayFoldableOperation : DisplayFoldable
{
    public override string? GetDerivedDisplayTitle() =>
        Tracker?.Value is Operation operation ? DisplayFoldableAction.TypeTitle(operation.GetType(), "Operation") : null;
}
