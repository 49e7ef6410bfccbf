/*
 * Shared helpers for the undo tests: a small object graph to address, a record that traces its
 * runs, and a fixture that owns a stack with the objects it needs. Tests get records from Perform
 * or build a ProbeRecord themselves, then read the shared Trace list and the record's counters to
 * see what the stack did and in which order.
 */
using Newtonsoft.Json;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class UndoRoot
{
    public string Title = "t";
    public List<UndoItem> Items = new() { new UndoItem { Name = "a" }, new UndoItem { Name = "b" } };
    /// <summary>
    /// Left null on purpose of the address tests, where a walk through it has to end in null.
    /// </summary>
    public UndoItem? Missing;
}

public class UndoItem
{
    public string Name = "";
    public int Count;
}

/// <summary>A list with a field whose name reads like a display group: the field wins over the group reading.</summary>
public class GroupNamedList : List<string>
{
    public string GroupInFoldable_Extra = "field";
}

/// <summary>Writes one value into the root's title through the address helpers and logs what it did.</summary>
public sealed class ProbeRecord : ActionRecord
{
    private readonly string _name;
    private readonly List<string> _log;

    /// <summary>
    /// Valid unless told otherwise; the flag lands in the base class's _valid, and an invalid
    /// record is refused by the stack.
    /// </summary>
    public ProbeRecord(string name, List<string> log, bool valid = true, WindowSetup? setup = null) : base(setup)
    {
        _name = name;
        _log = log;
        _valid = valid;
    }

    public List<string>? Suggest { get; set; }
    public FocusHandler.FocusState SuggestFlags { get; set; } = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
    public bool ThrowOnDo { get; set; }
    public bool ThrowOnUndo { get; set; }
    public int Disposed { get; private set; }
    /// <summary>
    /// Stays at -1 until Do or Undo runs, so 0 can be told apart as a real level.
    /// </summary>
    public int LevelSeen { get; private set; } = -1;

    /// <summary>
    /// Changes no data: it notes the level, logs, then throws or suggests a selection if asked. The
    /// log entry comes before the throw, so a failed run still shows in the trace.
    /// </summary>
    public override void Do()
    {
        LevelSeen = Stack!.CurrentLevel;
        _log.Add("do " + _name);
        if (ThrowOnDo) throw new InvalidOperationException("do failed");
        if (Suggest is not null) ActionSuggestsSelect(Suggest, SuggestFlags);
    }

    public override void Undo()
    {
        LevelSeen = Stack!.CurrentLevel;
        _log.Add("undo " + _name);
        if (ThrowOnUndo) throw new InvalidOperationException("undo failed");
        if (Suggest is not null) ActionSuggestsSelect(Suggest, SuggestFlags);
    }

    /// <summary>
    /// A fresh list with the record's name, used as a label by tests; it need not resolve against
    /// the root.
    /// </summary>
    public override List<string>? GetElementAddress() => new() { _name };

    /// <summary>
    /// Counts the calls instead of setting a flag, so a second release would show as 2.
    /// </summary>
    protected override void ReleaseUnmanagedResources() => Disposed++;

    /// <summary>
    /// Opens the inherited SetChildFromObject helper to tests, which do not derive from
    /// ActionRecord.
    /// </summary>
    public static void Write(object parent, string id, object? value) => SetChildFromObject(parent, id, value);
}

/// <summary>A stack over a fresh root, a blocker of its own and the log of one test.</summary>
public sealed class UndoStackFixture : IDisposable
{
    private readonly EngineTestHost _host = new();

    public EngineTestHost Host => _host;
    public LogCapture Log { get; } = new(reset: false);
    public UndoRoot Root { get; } = new();
    public AsyncActorBlocker Blocker { get; } = new();
    public UndoStack Stack { get; }
    public List<string> Trace { get; } = new();

    /// <summary>
    /// Root and Blocker come from property initialisers, which run before this body, so both exist
    /// when the stack is built.
    /// </summary>
    public UndoStackFixture() => Stack = new UndoStack(Root, new JsonSerializerSettings(), Blocker);

    /// <summary>
    /// Fails the test at once if the stack refuses the record, so callers can count on it being on
    /// the stack.
    /// </summary>
    public ProbeRecord Perform(string name, bool chain = false)
    {
        var record = new ProbeRecord(name, Trace);
        Assert.True(Stack.RecordAndPerformAction(record, chain));
        return record;
    }

    public void Dispose()
    {
        // The stack goes first, while its blocker and the engine host still exist.
        Stack.Dispose();
        Blocker.Destroy();
        Log.Dispose();
        _host.Dispose();
    }
}
