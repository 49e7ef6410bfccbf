/*
 * Builds the scene that selection tests share and offers short calls to drive it. The constructor
 * makes the spawner and runs the platform set-up, and only then fetches the manager and the two
 * state singletons. Frame clones viewers from one template, and Down, Up and Click send the
 * manager events made by Event from a cached pointer of the wanted kind. Active then tells what
 * the manager selected.
 */
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;
using Talven.Xr.Interaction.Selection;

namespace Talven.Tests.Xr.Interaction;

/// <summary>Viewer frames with their box, manipulator and interaction controller, and a selection manager over them.</summary>
public sealed class SelectionFixture
{
    public enum Kind { Mouse, Ray, Grab, Poke, Touch }

    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;
    private readonly Dictionary<Kind, Pointer> _pointers = new();

    public SelectionFixture(EngineTestHost host, PlatformState.Type platform = PlatformState.Type.PC)
    {
        Host = host;
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        _spawner._simpleViewerRootPrefab = ContentSystemAssets.BuildSimpleViewer();
        var setup = new SceneObject("Platform set-up");
        // The object stays inactive until Configure has set the platform, so the component does
        // not run its activation code with another one.
        setup.SetActive(false);
        setup.AddComponent<PlatformSpecificSetup>().Configure(platform);
        setup.SetActive(true);
        Manager = ObjectInteractionManager.Instance;
        State = TalvenStateManager.GetSingleton<ObjectInteractionState>()!;
        Tools = TalvenStateManager.GetSingleton<ToolInteractionState>()!;
        Empty = new SceneObject("Floor");
    }

    public EngineTestHost Host { get; }

    public ObjectInteractionManager Manager { get; }

    public ObjectInteractionState State { get; }

    public ToolInteractionState Tools { get; }

    /// <summary>An object that is no viewer.</summary>
    public SceneObject Empty { get; }

    /// <summary>A shown frame of the general template, which carries the box, the manipulator, the set-up and the controller.</summary>
    public ViewerRoot Frame(string title, ContentType type = ContentType.EmptyViewer, bool show = true, Action<SceneObject>? before = null)
    {
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.SceneObject.Name = title;
        before?.Invoke(frame.SceneObject);
        frame.MediaType = type;
        var record = new EmptyViewerSetup { Title = title, UniqueId = title };
        record.ContentSetups.Add(new ContentSetup { Title = title, ContentType = type });
        frame.Initialize(record, _spawner, null!);
        if (show) Host.RunUntil(() => frame.ContentShown, 120, title + " shown");
        return frame;
    }

    /// <summary>A part inside the frame's content, as a pointer would hit it.</summary>
    public static SceneObject Part(ViewerRoot frame)
    {
        // The new object has no collider, so an event aimed at it carries a null LastRaycastHit.
        var part = new SceneObject("Part of " + frame.SceneObject.Name);
        part.Transform.SetParent(frame.ContentParent, false);
        return part;
    }

    /// <summary>
    /// One pointer is kept per kind, so a press and its release come from the same instance, and
    /// different kinds act as separate pointers.
    /// </summary>
    public Pointer Pointer(Kind kind)
    {
        if (_pointers.TryGetValue(kind, out var p)) return p;
        var so = new SceneObject(kind + " pointer");
        p = kind switch
        {
            Kind.Mouse => so.AddComponent<MousePointer>(),
            Kind.Ray => so.AddComponent<HandRayPointer>(),
            Kind.Grab => so.AddComponent<SpherePointer>(),
            Kind.Poke => so.AddComponent<PokePointer>(),
            _ => so.AddComponent<TouchPointer>(),
        };
        return _pointers[kind] = p;
    }

    /// <summary>
    /// The target is written into the pointer itself, not only into the event. A later call with
    /// the same pointer replaces the details that an earlier event refers to. A null target clears
    /// both the object and the hit, and a missing action means Select.
    /// </summary>
    public static ToolkitPointerEventData Event(Pointer pointer, SceneObject? target, InputAction? action = null)
    {
        pointer.Result.Details.Object = target;
        pointer.Result.Details.LastRaycastHit = target?.GetComponent<Collider>();
        return new ToolkitPointerEventData(pointer, action ?? ToolkitActions.Select);
    }

    public void Down(Kind kind, SceneObject? target) => Manager.OnPointerDown(Event(Pointer(kind), target));

    public void Up(Kind kind, SceneObject? target) => Manager.OnPointerUp(Event(Pointer(kind), target));

    public void Click(Kind kind, SceneObject? target)
    {
        Down(kind, target);
        Up(kind, target);
    }

    public SceneObject? Active => State.ActiveObject.Value;
}
