using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>A button colour theme: the text colour and the control's state colours.</summary>
[Serializable]
public class SelectableColor
{
    public Color TextColor = new(1f, 1f, 1f, 1f);
    public ColorBlock ColorBlock;

    public SelectableColor Copy() => new() { TextColor = TextColor, ColorBlock = ColorBlock };
}
