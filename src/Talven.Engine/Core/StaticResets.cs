namespace Talven.Engine;

/// <summary>
/// Every static registry (the engine's and the application's) registers how to clear itself here,
/// so a test host can start each test from a clean process state.
/// </summary>
public static class StaticResets
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Action Reset)> Resets = new();

    /// <summary>Registers a reset once per name; a second call with the same name replaces the first.</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            int i = Resets.FindIndex(r => r.Name == name);
            if (i >= 0) Resets[i] = (name, reset);
            else Resets.Add((name, reset));
        }
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] copy;
        lock (Gate) copy = Resets.ToArray();
        foreach (var (_, reset) in copy) reset();
    }
}
