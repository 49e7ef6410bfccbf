using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A titled section of a list that holds rows of its own.</summary>
public class SectionListEntry : AbstractListEntry
{
    public Label? Title;
    public RectTransform? ChildContainer;

    private readonly List<AbstractListEntry> _children = new();

    public IReadOnlyList<AbstractListEntry> Children => _children;

    public string TitleText => Title?.Text ?? "";

    public void SetTitle(string title)
    {
        if (Title is not null) Title.Text = title;
    }

    /// <summary>Adds a row made from the template under the section's container.</summary>
    public T AddChild<T>(T template) where T : AbstractListEntry
    {
        var row = Instantiate(template, ChildContainer ?? Transform);
        row.SceneObject.SetActive(true);
        _children.Add(row);
        return row;
    }

    public void ForceRefreshLayout()
    {
        if (ChildContainer is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(ChildContainer);
        if (Transform is RectTransform own) LayoutRebuilder.ForceRebuildLayoutImmediate(own);
    }
}
