/*
 * Prepares what the clipboard tests share: an in-memory clipboard, a small procedure shown in a
 * window, and its rows opened so that they can be addressed by path. Tests get a row from At, pass
 * it to Handler and read the outcome from Procedure, Clipboard or the window's undo stack.
 */
using Talven.Common.Procedures;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Clipboard;

/// <summary>A procedure of two step groups and one content record in a window, a clipboard of its own and a copy handler.</summary>
public sealed class ClipboardFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public CopyCutPasteHandler Handler { get; } = new();
    public Procedure Procedure { get; }

    public ClipboardFixture()
    {
        // The clipboard is a static setting, so it is replaced before any row is copied; the tests
        // then read and write the same object the handler uses.
        UIEnvironment.Clipboard = Clipboard;
        Window.Frame.ViewportHeight = 5000f;
        Procedure = new Procedure
        {
            ID = "clip",
            StepGroups =
            {
                new StepGroup { ID = "First", Steps = { new Step { ID = "Open", UID = "S#1" }, new Step { ID = "Close", UID = "S#2" } } },
                new StepGroup { ID = "Second" },
            },
            ContentConfigurations =
            {
                new ContentConfiguration { TargetReferences = { new TargetReference { Target = "X" }, new TargetReference { Target = "Y/Knob" } } },
            },
        };
        Window.Show(Procedure);
        // Opened from the outside in, because each call first looks up its row by address. The
        // empty step list of the second group is opened too, as tests paste into that group.
        Expand("StepGroups");
        Expand("StepGroups", "0");
        Expand("StepGroups", "0", "Steps");
        Expand("StepGroups", "1");
        Expand("StepGroups", "1", "Steps");
        Expand("ContentConfigurations");
        Expand("ContentConfigurations", "0");
        Expand("ContentConfigurations", "0", "TargetReferences");
    }

    public TypeInstanceTracker At(params string[] address) => Window.At(address);

    /// <summary>
    /// The layout is updated after each expansion, before a deeper address is looked up.
    /// </summary>
    public void Expand(params string[] address)
    {
        At(address).ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        Window.Frame.UpdateLayout();
    }

    public void Undo() => Window.Stack.Undo(false, false);

    public void Dispose()
    {
        Window.Dispose();
    }
}
