namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// The method names of recently sent receivers, per delegate type. Reading a fresh delegate's method is a
/// reflection lookup; a call site sends the same receiver over and over, and delegate equality (same target,
/// same method) is cheap, so a hit costs a comparison.
/// </summary>
internal static class DelegateNames<TDelegate> where TDelegate : Delegate
{
    private const int Size = 4;

    [ThreadStatic] private static TDelegate?[]? _delegates;
    [ThreadStatic] private static string[]? _names;
    [ThreadStatic] private static int _next;

    public static string Of(TDelegate method)
    {
        var delegates = _delegates ??= new TDelegate?[Size];
        var names = _names ??= new string[Size];
        for (int i = 0; i < Size; i++)
            if (delegates[i] is { } d && d.Equals(method)) return names[i];
        string name = method.Method.Name;
        int slot = _next;
        _next = (slot + 1) % Size;
        delegates[slot] = method;
        names[slot] = name;
        return name;
    }
}
