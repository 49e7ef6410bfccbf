/*
 * Carries a title and size, set together through Init, for a browser entry that reports itself as
 * not being content.
 */
using System.Numerics;
using Talven.ContentSystem.GenericBrowser;

namespace Talven.Common;

/// <summary>A single decorative entry with a title.</summary>
public class SingleElementData : BaseDataEntry
{
    public string Title = "";

    public override bool CountsAsContent => false;

    public void Init(Vector2 size, string title)
    {
        Size = size;
        Title = title;
    }
}
