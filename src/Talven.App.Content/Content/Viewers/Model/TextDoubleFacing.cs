using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>One text shown on several text elements, such as the front and the back face of a label.</summary>
public sealed class TextDoubleFacing : Component
{
    [SerializeField] internal List<TextRenderer> _textAssets = new();
    private string _text = "";

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            foreach (var asset in _textAssets)
                if (asset) asset.Text = _text;
        }
    }
}
