using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.TestRunner;

/// <summary>One line of the runner's log list.</summary>
public class LogEntry : Component
{
    [SerializeField] internal Label? _text;

    public void SetText(string text)
    {
        if (_text is not null) _text.Text = text;
    }
}
