/*
 * Shows an entry's title on its card; AssignValues can be overridden, and a card without a label
 * is left unchanged.
 */
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>The card of a single entry.</summary>
public class SingleElementDisplay<T> : BaseEntryUI where T : SingleElementData
{
    [SerializeField] internal Label? _title;

    public virtual void AssignValues(T data, bool first)
    {
        if (_title is not null) _title.Text = data.Title;
    }
}
