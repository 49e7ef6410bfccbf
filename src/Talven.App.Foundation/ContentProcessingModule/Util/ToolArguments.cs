using System.Text;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// A tool's arguments as the list the program runner passes on, and as the one line the log shows, where paths
/// and filter graphs stand between double quotes. The list never goes through a shell, so a value can hold anything.
/// </summary>
public sealed class ToolArguments
{
    private readonly List<string> _list = new();
    private readonly StringBuilder _text = new();

    public IReadOnlyList<string> List => _list;

    public string Text => _text.ToString();

    /// <summary>Blank-separated words, each one argument.</summary>
    public ToolArguments Words(string words)
    {
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Append(word, word);
        return this;
    }

    /// <summary>One argument that the text shows quoted: a path or a filter graph.</summary>
    public ToolArguments Quoted(string value) => Append(value, "\"" + value + "\"");

    private ToolArguments Append(string argument, string shown)
    {
        _list.Add(argument);
        if (_text.Length > 0) _text.Append(' ');
        _text.Append(shown);
        return this;
    }

    public override string ToString() => Text;
}
