using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Common.ContentSystem;

/// <summary>The icon of one kind's section.</summary>
public sealed class IconTypePair
{
    public ContentType Type;
    public Sprite? Icon;
}
