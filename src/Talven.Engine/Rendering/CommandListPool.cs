namespace Talven.Engine;

/// <summary>Reuses command lists: take one by name, record, run, give it back.</summary>
public static class CommandListPool
{
    private static readonly Stack<CommandList> Free = new();

    static CommandListPool() => StaticResets.Register("Rendering.CommandListPool", () => Free.Clear());

    public static CommandList Get(string name)
    {
        var list = Free.Count > 0 ? Free.Pop() : new CommandList();
        list.Name = name;
        return list;
    }

    public static void Release(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (!Free.Contains(list)) Free.Push(list);
    }
}
