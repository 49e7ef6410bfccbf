using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A row of a list window; <see cref="Setup"/> runs once the row's content is set.</summary>
public abstract class AbstractListEntry : Component
{
    /// <summary>The row's own control; the subclasses bind it.</summary>
    public Selectable? MainButton;

    /// <summary>Whether the row is the selected one; the subclasses draw it.</summary>
    public bool Selected;

    public bool IsSetUp { get; private set; }

    public virtual void Setup()
    {
        IsSetUp = true;
        RefreshUi();
    }

    /// <summary>Redraws the row from its content.</summary>
    public virtual void RefreshUi()
    {
    }

    /// <summary>Destroys the row's object; a row already gone is left alone.</summary>
    public virtual void DeleteListEntry()
    {
        if (!this || !SceneObject) return;
        Destroy(SceneObject);
    }
}
