using Talven.Engine;

namespace Talven.UI.Lists;

/// <summary>A row of a list window; <see cref="Setup"/> runs once the row's content is set.</summary>
public abstract class AbstractListEntry : Component
{
    public bool IsSetUp { get; private set; }

    public virtual void Setup() => IsSetUp = true;
}
