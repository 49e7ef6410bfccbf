/*
 * Builds the setup on which tests of the inspector manager run: an engine host, a log capture, a
 * camera, a window parent and an initialised manager. A test hands over a root through Edit, since
 * the manager opens no window without an edited object, and then calls Spawn, which takes the
 * manager's own path with a plain template. AddWindow goes round that path and registers a window
 * it has built itself. RecordingClipboard turns clipboard calls into words that a test can
 * compare.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector.Manager;

/// <summary>A clipboard handler that records the commands it was given.</summary>
public sealed class RecordingClipboard : CopyCutPasteHandler
{
    public List<string> Commands { get; } = new();

    /// <summary>
    /// No override calls its base, so a command is only noted down and the tracker is not touched.
    /// </summary>
    public override void Copy(TypeInstanceTracker tracker) => Commands.Add("copy");

    public override void Cut(TypeInstanceTracker tracker) => Commands.Add("cut");

    public override void Paste(TypeInstanceTracker tracker, bool asSibling) => Commands.Add(asSibling ? "paste sibling" : "paste");
}

/// <summary>The manager on a scene object, a main camera, and a 1280 x 720 window parent on a screen canvas.</summary>
public sealed class ManagerFixture : IDisposable
{
    public EngineTestHost Host { get; } = new();
    public LogCapture Log { get; } = new(reset: false);
    public Camera Camera { get; }
    public RectTransform WindowParent { get; }
    public JsonEditorManager Manager { get; }
    public ProcedureManagerState State { get; } = new();

    public ManagerFixture()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Close_all_forgets_the_object_and_restores_the_camera expects this position and the clip
        // planes 0.5 and 500 back, so change them there too.
        cameraObject.Transform.LocalPosition = new Vector3(1f, 2f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.NearClipPlane = 0.5f;
        Camera.FarClipPlane = 500f;
        var canvas = UIFactory.CreateCanvas("Inspector Canvas");
        var parent = UIObject.Create("Window Parent", canvas.Transform);
        WindowParent = (RectTransform)parent.Transform;
        WindowParent.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        State.Publish(true);
        var managerObject = new SceneObject("Inspector Manager");
        // The component is added while its object is inactive, so _windowParent is already set
        // when the object becomes active.
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<JsonEditorManager>();
        Manager._windowParent = WindowParent;
        managerObject.SetActive(true);
        Manager.Init(null);
        Manager.SetWindowMargins(100f, 20f);
        Host.Step();
    }

    /// <summary>A template whose windows are plain rect objects under the window parent.</summary>
    public static JsonWindowTemplate Template(string id, float width = 650f) =>
        new(id, width, (manager, parent) =>
        {
            var so = UIObject.Create(id, parent);
            return new JsonWindow(manager) { WindowID = id, WindowObject = so };
        });

    public void Edit(object root) => Host.Run(() => Manager.SetEditedObject(root));

    /// <summary>
    /// The ! hides the null that SpawnNewWindow returns while no object is edited, so call Edit
    /// first.
    /// </summary>
    public JsonWindow Spawn(string id, bool relayout = false, float width = 650f) =>
        Host.Run(() => Manager.SpawnNewWindow(0f, 0f, Template(id, width), null, null, relayout))!;

    /// <summary>A registered window with an object, without the spawn's lock or show.</summary>
    public JsonWindow AddWindow(string id, float width, float draggedHeight = 300f)
    {
        var so = UIObject.Create(id, WindowParent);
        var window = new JsonWindow(Manager) { WindowID = id, WindowObject = so, Width = width, DraggedHeight = draggedHeight };
        Manager.RegisterWindow(window);
        return window;
    }

    /// <summary>
    /// The stack is null when nothing was edited or after CloseAll, hence the ?. here. The host
    /// goes last, because the stack and the log are used on top of it.
    /// </summary>
    public void Dispose()
    {
        Manager.UndoStack?.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
