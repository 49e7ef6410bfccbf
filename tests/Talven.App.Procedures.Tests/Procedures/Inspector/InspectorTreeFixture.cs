/*
 * Sets up what the inspector tests share: an engine host, a log capture, a manager, a window and a
 * frame with separate content and pool areas, along with row classes that differ in the types they
 * take. A test adds templates first, then calls Root to turn a value into a tree of trackers, and
 * disposes the fixture at the end.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector;

public class TestLineRow : DisplayBase;

public class TestFoldableRow : DisplayChildHolder
{
    /// <summary>
    /// Strings and lists are classes as well, so both are ruled out by name here; otherwise a
    /// foldable row could be taken for them.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        type.IsClass && type != typeof(string) && !DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);
}

public class TestListRow : DisplayChildHolder
{
    public override bool IsList => true;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);
}

/// <summary>A frame with row templates in a content area of its own, under a fresh engine host.</summary>
public sealed class InspectorTreeFixture : IDisposable
{
    /// <summary>
    /// Initialisers run in the order of the text and before the constructor body, so the host
    /// exists before the log capture, the manager and the first scene object. Keep it the first
    /// member.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public EngineTestHost Host => _host;

    public LogCapture Log { get; } = new(reset: false);
    public JsonEditorManager Manager { get; } = new();
    public JsonWindow Window { get; }
    public JsonWindowFrame Frame { get; }
    public RectTransform Content { get; }

    public InspectorTreeFixture(Func<JsonEditorManager, JsonWindow>? makeWindow = null)
    {
        // A test can pass its own kind of window, which must be built on the manager given to it.
        // Without a factory, or when it returns null, a plain window is used.
        Window = makeWindow?.Invoke(Manager) ?? new JsonWindow(Manager);
        var contentObject = SceneObject.CreateWithTransform<RectTransform>("Content");
        Content = (RectTransform)contentObject.Transform;
        Content.SizeDelta = new Vector2(600f, 600f);
        var pool = SceneObject.CreateWithTransform<RectTransform>("Pool");
        Frame = new JsonWindowFrame(Window, Content, pool.Transform);
    }

    public static T MakeTemplate<T>(string name, float height, Action<T>? configure = null) where T : DisplayBase, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        ((RectTransform)so.Transform).SizeDelta = new Vector2(600f, height);
        var row = so.AddComponent<T>();
        configure?.Invoke(row);
        return row;
    }

    /// <summary>
    /// The configure action has finished before the frame receives the template, so limits set on
    /// the row are in place by then.
    /// </summary>
    public T AddTemplate<T>(string name, float height, Action<T>? configure = null) where T : DisplayBase, new()
    {
        var row = MakeTemplate(name, height, configure);
        Frame.AddTemplate(row);
        return row;
    }

    /// <summary>Line rows for every type, foldables for classes, list rows for lists, in that order of preference.</summary>
    public void AddStandardTemplates(float lineHeight = 30f, float foldHeight = 40f)
    {
        AddTemplate<TestLineRow>("Line", lineHeight);
        AddTemplate<TestFoldableRow>("Foldable", foldHeight);
        AddTemplate<TestListRow>("List", foldHeight);
        Frame.SetGroupInFoldableTemplate(MakeTemplate<TestFoldableRow>("Group", foldHeight));
    }

    public TypeInstanceTracker Root(object value) => Frame.SetRootObject(value)!;

    public void Dispose()
    {
        // Goes against the order of construction: the pools hold scene objects, so they are
        // emptied while the host still lives.
        Frame.DisposePools();
        Log.Dispose();
        _host.Dispose();
    }
}
