namespace Talven.Engine.UI;

/// <summary>One choice of a dropdown: a text, an optional image and a tint for that image; callers may derive to carry a value.</summary>
[Serializable]
public class DropdownOption
{
    public DropdownOption() { }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text = "";
    public Sprite? Image;
    public Color Color = Color.White;
}
