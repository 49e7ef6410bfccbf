/*
 * Sets up a tab window with one frame over a test object, together with an editor host that
 * records what it is asked to do. The constructor wires host, frame and window; a test then calls
 * Show, which creates the undo stack, and reaches trackers through At. Root and Stack stay null
 * until Show has run.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Windows;

/// <summary>An editor of window setups that records what the windows ask of it.</summary>
public sealed class TestSetupHost : IWindowSetupHost
{
    public WindowSetup? CurrentWindowSetup { get; set; } = new() { Mode = WindowSetupMode.Steps };
    public List<WindowSetup> Restored { get; } = new();
    public int HierarchyRefreshes { get; private set; }

    public event Action? OnWindowModeChanged;

    public Task SetFromWindowSetup(WindowSetup setup)
    {
        Restored.Add(setup);
        return Task.CompletedTask;
    }

    public void RefreshHierarchyIfShown() => HierarchyRefreshes++;

    /// <summary>
    /// The mode is written before the event is raised, so a listener that reads the setup sees the
    /// new mode. A current setup must exist.
    /// </summary>
    public void SetWindowMode(WindowSetupMode mode)
    {
        CurrentWindowSetup!.Mode = mode;
        OnWindowModeChanged?.Invoke();
    }
}

/// <summary>A tab window "MAIN" with one frame "STEPS" over a root object, following an undo stack of that root.</summary>
public sealed class WindowFixture : IDisposable
{
    public InspectorTreeFixture Tree { get; } = new(manager => new JsonTabWindow(manager) { WindowID = "MAIN" });
    public TestSetupHost Editor { get; } = new();
    public UndoStack Stack { get; private set; } = null!;
    public TypeInstanceTracker Root { get; private set; } = null!;

    public JsonWindow Window => Tree.Window;
    public JsonWindowFrame Frame => Tree.Frame;
    public JsonEditorManager Manager => Tree.Manager;

    public WindowFixture()
    {
        Tree.AddStandardTemplates();
        Frame.FrameID = "STEPS";
        Frame.WindowMode = WindowSetupMode.Steps;
        // The scroll test counts on this height: half of it, 100, is taken off the centre of the
        // target row.
        Frame.ViewportHeight = 200f;
        Manager.Editor = Editor;
        Manager.RegisterWindow(Window);
    }

    /// <summary>
    /// The window follows the stack before the root is set, and the closing layout builds the first
    /// trackers, so At works right after this call.
    /// </summary>
    public TypeInstanceTracker Show(object root)
    {
        Stack = new UndoStack(root, Procedure.GetProcedureDeserializeSettings(), null);
        Manager.UndoStack = Stack;
        Window.SubscribeToUndoStack(Stack);
        Root = Frame.SetRootObject(root)!;
        Frame.UpdateLayout();
        return Root;
    }

    /// <summary>
    /// Fails with the joined address instead of returning null, so a missing row is reported where
    /// it was looked up. Rows below a collapsed list have to be expanded and laid out first.
    /// </summary>
    public TypeInstanceTracker At(params string[] address) =>
        Frame.TryGetTrackerFromAddress(address, out var tracker, out _, false, false) ? tracker! : throw new Xunit.Sdk.XunitException("no tracker at " + string.Join(".", address));

    public void Dispose()
    {
        // A test that never calls Show has no stack to dispose.
        Stack?.Dispose();
        Tree.Dispose();
    }
}
