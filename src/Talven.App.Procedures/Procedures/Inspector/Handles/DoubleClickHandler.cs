using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>What a row does on a double click; nothing here, rows that need a job derive from it.</summary>
public class DoubleClickHandler : Component
{
    public virtual Task OnDoubleClick(TypeInstanceTracker tracker) => Task.CompletedTask;
}
