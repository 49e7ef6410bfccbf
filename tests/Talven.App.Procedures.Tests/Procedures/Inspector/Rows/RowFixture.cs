using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Rows;

/// <summary>The row templates of the assets over a root, with an undo stack under a UI lock, as the session's.</summary>
public class RowFixture<TRoot> : IDisposable where TRoot : new()
{
    private readonly AsyncActorBlocker _blocker = new();

    public WindowFixture Window { get; } = new();
    public TRoot Root { get; } = new();
    public UndoStack Stack => Window.Manager.UndoStack!;

    /// <param name="extraTemplates">Templates added after the assets' ones, so that they take their types first.</param>
    public RowFixture(Action<JsonWindowFrame>? extraTemplates = null)
    {
        InspectorRowAssets.RegisterTemplates(Window.Frame);
        extraTemplates?.Invoke(Window.Frame);
        Window.Manager.UiBlocker = _blocker;
        Window.Show(Root!);
        Window.Stack.Dispose();
        var stack = new UndoStack(Root!, Talven.Common.Procedures.Procedure.GetProcedureDeserializeSettings(), _blocker);
        Window.Manager.UndoStack = stack;
        Window.Window.UnsubscribeFromUndoStack();
        Window.Window.SubscribeToUndoStack(stack);
        Window.Frame.ViewportHeight = 600f;
        Window.Frame.UpdateLayout();
    }

    /// <summary>The shown row of the field, of the expected row type.</summary>
    public T Row<T>(string field) where T : DisplayBase => Row<T>(new[] { field });

    public T Row<T>(string[] address) where T : DisplayBase
    {
        var tracker = Window.At(address);
        Assert.True(Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + string.Join(".", address));
        return Assert.IsType<T>(row);
    }

    public void Run(Func<Task> work) => Window.Tree.Host.Run(work);

    public void Undo() => Run(Stack.UserUndoAsync);

    public void Dispose()
    {
        Window.Manager.UndoStack?.Dispose();
        _blocker.Destroy();
        Window.Dispose();
        GC.SuppressFinalize(this);
    }
}
