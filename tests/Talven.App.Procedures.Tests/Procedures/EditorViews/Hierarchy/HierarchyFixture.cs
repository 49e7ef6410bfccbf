using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

/// <summary>
/// A content configuration window over a procedure whose record 3 is configured on a working copy placed in the
/// photo booth's content parent.
/// </summary>
public sealed class HierarchyFixture : IDisposable
{
    public InspectorTreeFixture Tree { get; } = new(manager => new ProcedureContentConfigurationWindow(manager));
    public Procedure Procedure { get; } = new();
    public ContentConfiguration Record { get; } = new();
    public SceneObject Model { get; }
    public UndoStack Stack { get; }

    public ProcedureContentConfigurationWindow Window => (ProcedureContentConfigurationWindow)Tree.Window;

    public HierarchyFixture()
    {
        Tree.AddStandardTemplates();
        Tree.Frame.ViewportHeight = 4000f;
        for (int i = 0; i < 3; i++) Procedure.ContentConfigurations.Add(new ContentConfiguration());
        Procedure.ContentConfigurations.Add(Record);
        var booth = new SceneObject("Booth");
        var parent = new SceneObject(HierarchyTransformTarget.BoothContentParentName);
        parent.Transform.SetParent(booth.Transform, false);
        Model = new SceneObject("Pump");
        Model.Transform.SetParent(parent.Transform, false);
        Window.ModelObject = Model;
        Window.ContentConfigurationIndex = 3;
        Tree.Manager.RegisterWindow(Window);
        Stack = new UndoStack(Procedure, Procedure.GetProcedureDeserializeSettings(), null);
        Tree.Manager.UndoStack = Stack;
        Window.UndoStack = Stack;
        Window.SubscribeToUndoStack(Stack);
    }

    /// <summary>A loaded model named Pump: its root holds the file's own root, below which the parts hang.</summary>
    public static SceneObject PumpModel(params string[] parts)
    {
        var pump = new SceneObject("Pump");
        var fileRoot = new SceneObject("Scene");
        fileRoot.Transform.SetParent(pump.Transform, false);
        foreach (var name in parts) new SceneObject(name).Transform.SetParent(fileRoot.Transform, false);
        return pump;
    }

    /// <summary>A child object of the given parent (the model when none).</summary>
    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Model).Transform, false);
        return o;
    }

    /// <summary>Shows the procedure in the window and builds the tree of the working copy.</summary>
    public HierarchyTransformTarget Build(HierarchyTransformTarget? old = null)
    {
        Tree.Frame.SetRootObject(Procedure);
        Tree.Frame.UpdateLayout();
        return Window.CreateContentHierarchyData(Record, old)!;
    }

    /// <summary>
    /// The hierarchy window's frame as the builder names it, registered with the manager, with rows for the targets
    /// and colliders and a viewport tall enough for every row.
    /// </summary>
    public JsonWindowFrame HierarchyFrame()
    {
        var window = new JsonWindow(Tree.Manager) { WindowID = ProcedureContentConfigurationWindow.HierarchyWindowId };
        var content = SceneObject.CreateWithTransform<RectTransform>("Hierarchy content");
        ((RectTransform)content.Transform).SizeDelta = new Vector2(600f, 600f);
        var frame = new JsonWindowFrame(window, (RectTransform)content.Transform, SceneObject.CreateWithTransform<RectTransform>("Hierarchy pool").Transform)
        {
            FrameID = ProcedureContentConfigurationWindow.HierarchyFrameId,
            ViewportHeight = 4000f,
        };
        frame.AddTemplate(InspectorTreeFixture.MakeTemplate<DisplayHierarchyTargetReference>("Node", 30f));
        frame.AddTemplate(InspectorTreeFixture.MakeTemplate<DisplayHierarchyColliderTarget>("Collider", 30f));
        Tree.Manager.RegisterWindow(window);
        return frame;
    }

    public void Dispose()
    {
        Stack.Dispose();
        Tree.Dispose();
    }
}
