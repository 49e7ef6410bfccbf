namespace Talven.Engine.UI;

/// <summary>What a canvas layer draws this frame: vertices and the commands that use them, in draw order.</summary>
public sealed class UIDrawList
{
    public List<UIVertex> Vertices { get; } = new();

    public List<UIDrawCommand> Commands { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }

    /// <summary>The text of every text command in order, joined by line breaks (handy in tests and logs).</summary>
    public string AllText() => string.Join("\n", Commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text));
}
