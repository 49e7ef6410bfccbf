/*
 * Drives a model viewer through its frame and checks what the scene looks like afterwards: pivot,
 * box, colliders, animation panel and errors. A test builds a model in code, wraps it in a record,
 * and passes that to Frame, which clones the template, listens for events and calls Initialize.
 * Results arrive in two shared fields, the error list and the load counter. Work that is spread
 * over frames, such as mesh colliders, is seen only after the host has been stepped.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>The model viewer in its frame, without a loading queue: the entry already holds the imported, inactive model.</summary>
public sealed class ModelViewerTests : RuntimeTestBase
{
    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;
    private readonly List<(TalvenHttpError Error, FileLoadError Kind)> _errors = new();
    private int _loaded;

    /// <summary>
    /// The spawner's slots are filled before any test calls Frame, because Initialize is given this
    /// spawner to create the viewer.
    /// </summary>
    public ModelViewerTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        // The smallest collider is set far below the 1 m cubes used here, so a measured box shows
        // the model's size and not the minimum.
        new SceneObject("Colliders").AddComponent<ColliderAdditionController>()._minColliderSize = 0.05f;
    }

    /// <summary>Parts named "Part 0", "Part 1"... so the renderer walk numbers them in that order.</summary>
    private static SceneObject Model(params (Vector3 Position, PrimitiveType Shape)[] parts)
    {
        var model = new SceneObject("Imported");
        for (int i = 0; i < parts.Length; i++)
        {
            var part = new SceneObject("Part " + i);
            part.Transform.SetParent(model.Transform, false);
            part.Transform.LocalPosition = parts[i].Position;
            part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(parts[i].Shape);
            part.AddComponent<MeshRenderer>();
        }
        // Switched off last, after all parts are in place; the viewer is expected to switch it on
        // when it takes the model over.
        model.SetActive(false);
        return model;
    }

    /// <summary>
    /// Needs at least one clip name, since the first state becomes the default clip. Automatic play
    /// is off, so any playing seen in a test was started by the viewer.
    /// </summary>
    private static Animation Animate(SceneObject model, params string[] clips)
    {
        var animation = model.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        foreach (var name in clips)
        {
            var clip = new AnimationClip(name);
            // The empty path targets the object that carries the Animation, so the model's root
            // itself moves from x = 0 to 1 over one second.
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
            animation.AddClip(clip, name);
        }
        animation.Clip = animation.States[0].Clip;
        return animation;
    }

    /// <summary>
    /// The edit runs last and can override anything set before it. Passing a null model gives the
    /// record of a load that brought no object.
    /// </summary>
    private static ModelViewerSetup Record(SceneObject? model, Action<ModelViewerSetup>? edit = null)
    {
        var record = new ModelViewerSetup { Title = "Crate", UniqueId = "crate" };
        record.ContentSetups.Add(new ContentSetup { Title = "Crate", ContentType = ContentType.Model, Model = model });
        edit?.Invoke(record);
        return record;
    }

    private ViewerRoot Frame(ModelViewerSetup record, bool active = true)
    {
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.SceneObject.SetActive(active);
        // Subscribed before Initialize, because a load or an error can be reported while that call
        // is still running.
        frame.OnMediaLoadError += (_, e, k) => _errors.Add((e, k));
        frame.OnMediaContentLoaded += _ => _loaded++;
        // The counter restarts with each frame but the error list does not, so a test that opens a
        // second frame clears the list itself.
        _loaded = 0;
        frame.Initialize(record, _spawner, null!);
        return frame;
    }

    private static void Room(Vector3 size)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.CreateNewContentSpace("Space", null);
        ContentSpace.SetContentBounds(new Bounds(new Vector3(0f, size.Y / 2f, 0f), size));
    }

    /// <summary>
    /// Counts colliders on inactive objects as well, so one that is merely hidden cannot pass for
    /// one that was never made.
    /// </summary>
    private static int MeshColliders(SceneObject root) => root.GetComponentsInChildren<MeshCollider>(true).Count;

    [Fact]
    public void A_model_is_turned_half_round_centred_on_its_pivot_over_a_box_standing_on_the_origin()
    {
        // Set off-centre on all three axes, so any offset the pivot failed to cancel would show in
        // the bounds below.
        var model = Model((new Vector3(2f, 3f, -1f), PrimitiveType.Cube));
        var frame = Frame(Record(model));

        var viewer = Assert.IsType<ModelViewer>(frame.Viewer);
        Assert.Empty(_errors);
        Assert.Equal(1, _loaded);
        Assert.True(model.ActiveSelf);
        // The half turn sits on the frame's content parent; the viewer and the model below it
        // inherit it.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), frame.ContentParent!.LocalRotation);
        var box = viewer.ContentCollider!;
        Assert.Equal(ModelViewer.ModelColliderName, box.SceneObject.Name);
        Assert.Equal(new Vector3(1f, 1f, 1f), box.Size);
        // A box of height 1 with its centre at 0.5 spans 0 to 1, so its base is on the viewer's
        // origin.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), box.Center);
        Assert.Equal(box.Size, viewer.GetContentSize());
        // The cube's lowest point rests on the box's base, its middle over the origin.
        var bounds = Talven.Foundation.Util.GameObjectExtension.GetMaxBounds(model, false);
        var origin = viewer.Transform.Position;
        Assert.Equal(origin.Y, bounds.Min.Y, 4);
        Assert.Equal(origin.X, bounds.Center.X, 4);
        Assert.Equal(origin.Z, bounds.Center.Z, 4);
        // The pivot stands between viewer and model, so centring moves the pivot.
        Assert.Same(viewer.Transform, model.Transform.Parent!.Parent);
        Assert.Equal(ModelViewer.PivotName, model.Transform.Parent.Name);
        // A model that is neither locked nor an environment is covered by the one box alone.
        Assert.Equal(0, MeshColliders(frame.SceneObject));
    }

    [Fact]
    public void No_model_object_fails_with_could_not_read_file_and_logs_the_title()
    {
        // The failure comes through the error event and not as an exception, so Frame returns
        // normally and the recorded pair can be read.
        Frame(Record(null));
        var (error, kind) = Assert.Single(_errors);
        Assert.Equal((TalvenErrorStatus.CouldNotReadFile, ModelPlacement.FailedToLoadText, FileLoadError.Other), (error.ErrorStatus, error.ErrorText, kind));
        Assert.Contains("[ModelViewer] Model game object NULL: Model", Texts);
    }

    [Fact]
    public void A_measured_model_too_big_for_the_room_goes_and_restores_the_missing_size_and_a_later_room_change_removes_a_fitting_one()
    {
        Room(new Vector3(2f, 2f, 2f));
        var tall = Model((Vector3.Zero, PrimitiveType.Cube));
        // Stretching the 1 m cube to 3 makes it taller than the 2 m room. The record carries no
        // size, so this can only be found by measuring the loaded model.
        tall.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var frame = Frame(Record(tall));
        var viewer = (ModelViewer)frame.Viewer!;
        var (error, kind) = Assert.Single(_errors);
        Assert.Equal(FileLoadError.OutOfBounds, kind);
        Assert.Equal("Model dimensions 1.0 x 3.0 x 1.0 m too big for room. (Max 2.0 x 2.0 x 2.0 m)", error.ErrorText);
        // Accepts a model that is already destroyed, detached or converts to false, since any of
        // these means it has left the viewer.
        Assert.True(tall.IsDestroyed || tall.Transform.Parent is null || !tall);
        Assert.Null(viewer.ContentCollider);
        // With no box left to measure, the viewer reports the size used for missing content.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), viewer.GetContentSize());

        _errors.Clear();
        var small = Model((Vector3.Zero, PrimitiveType.Cube));
        var second = (ModelViewer)Frame(Record(small)).Viewer!;
        Assert.Empty(_errors);
        // The room has not changed since the load, so checking again must report nothing and keep
        // the model.
        second.ValidateAgainstEnvironment();
        Assert.Empty(_errors);
        // Shrinks the room to 0.5 after the load. The 1 m cube that fitted a 2 m room is now too
        // big, and the next check removes it with its box.
        ContentSpace.SetContentBounds(new Bounds(new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f)));
        second.ValidateAgainstEnvironment();
        Assert.Equal(FileLoadError.OutOfBounds, Assert.Single(_errors).Kind);
        Assert.Null(second.ContentCollider);
        Assert.Null(second.ModelObject);
    }

    [Fact]
    public void A_viewer_destroyed_before_its_model_arrives_discards_it_and_reports_nothing()
    {
        var frame = Frame(Record(Model((Vector3.Zero, PrimitiveType.Cube))));
        // A second viewer is built by hand because Frame would load at once; here Setup,
        // destruction and the arrival of the model must happen in that order.
        var viewer = EngineObject.Instantiate(ModelViewerAssets.BuildModelViewer(), frame.ContentParent, false).GetComponent<ModelViewer>()!;
        var entry = new ContentSetup { Title = "Late", ContentType = ContentType.Model };
        viewer.Setup(frame.ContentParent!, frame, entry, out var setupError);
        Assert.Null(setupError);
        viewer.DestroyViewer();

        var late = Model((Vector3.Zero, PrimitiveType.Cube));
        entry.Model = late;
        // One counter serves both callbacks, so zero proves that neither success nor failure was
        // reported.
        int calls = 0;
        viewer.LoadContent(entry, () => calls++, _ => calls++);
        Host.Step();
        Assert.Equal(0, calls);
        // Nobody else holds the late model, so the destroyed viewer must dispose of it and not
        // just ignore it.
        Assert.True(late.IsDestroyed);
        Assert.Null(viewer.ModelObject);
    }

    /// <summary>
    /// An inactive object cannot run a routine over frames, so the load has to be reported inside
    /// Initialize, without the colliders the routine would have added.
    /// </summary>
    [Fact]
    public void An_environment_on_an_inactive_object_finishes_at_once_without_mesh_colliders()
    {
        var room = Model((Vector3.Zero, PrimitiveType.Sphere));
        var frame = Frame(Record(room, r => r.EnvironmentViewer = true), active: false);
        var viewer = (ModelViewer)frame.Viewer!;
        Assert.Equal(1, _loaded);
        Assert.Empty(_errors);
        // An environment keeps its own position: it hangs directly under the viewer, with no
        // pivot, no box and no half turn.
        Assert.Same(viewer.Transform, room.Transform.Parent);
        Assert.Null(viewer.ContentCollider);
        Assert.Equal(Quaternion.Identity, frame.ContentParent!.LocalRotation);
        Host.Step(3);
        Assert.Equal(0, MeshColliders(room));
        Assert.DoesNotContain(Texts, t => t.Contains("the routine was not started"));
    }

    [Fact]
    public void An_active_environment_gets_one_mesh_collider_per_frame_skips_tiny_scan_meshes_and_then_finishes()
    {
        var room = Model((Vector3.Zero, PrimitiveType.Sphere), (Vector3.One, PrimitiveType.Cube), (Vector3.UnitX, PrimitiveType.Sphere));
        var lighting = new LightingState();
        // The services must be handed out before Frame, since the viewer marks the lighting state
        // during Initialize.
        using var handOut = new ServiceHandOut(new ServiceContainer().Cache(lighting), () => false);
        var frame = Frame(Record(room, r => r.EnvironmentViewer = true));
        Assert.True(lighting.InScene);
        Assert.Equal(0, _loaded);
        // The first collider is already there before any step, while the load is still unreported;
        // the second sphere gets its collider on a later frame.
        Assert.Equal(1, MeshColliders(room));
        Host.RunUntil(() => _loaded == 1, 10, "the environment's load");
        Assert.Equal(2, MeshColliders(room));
        // The cube has too few triangles for a scan mesh and is passed over, which leaves two
        // colliders for three parts.
        Assert.Null(room.Transform.Find("Part 1")!.SceneObject.GetComponent<MeshCollider>());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_locked_model_saved_playing_once_plays_as_loop_with_one_hidden_panel_and_hidden_layers_stay_off()
    {
        var model = Model((Vector3.Zero, PrimitiveType.Cube), (Vector3.UnitX, PrimitiveType.Cube));
        Animate(model, "Turn", "Push");
        var frame = Frame(Record(model, r =>
        {
            r.EnvironmentLocked = true;
            r.AnimationState = true;
            r.AnimationWrapMode = WrapMode.Once;
            r.AnimationClip = "Turn";
            // Walk ids start at the viewer: the model's two parts are "0" and "1".
            r.SimplifiedModelLayerModel = new Dictionary<string, bool> { ["0"] = true };
        }));
        var viewer = (ModelViewer)frame.Viewer!;
        Assert.Equal(1, _loaded);
        Assert.Empty(_errors);
        // Searches inactive objects too, so a second, hidden panel would also be found and fail
        // the check.
        var panels = frame.UIRoot!.SceneObject.GetComponentsInChildren<ContentAnimationControlUI>(true);
        var panel = Assert.Single(panels);
        Assert.Same(panel, viewer.AnimationUI);
        Assert.False(panel.UiHolder!.ActiveSelf);
        // Saved as Once, but locked and playing, so the live state is Loop.
        Assert.Equal(WrapMode.Loop, viewer.ModelAnimationState!.WrapMode.Value);
        Assert.True(viewer.ModelAnimationState.PlayState.Value);
        Assert.True(model.Transform.Find("Part 0")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // The saved layers name only "0". Part 1 has the id "1", which is missing from them, and a
        // missing id counts as hidden.
        Assert.False(model.Transform.Find("Part 1")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // Colliders on the teleport layer for the shown part only; the box is put away.
        Host.Step(3);
        var collider = Assert.Single(model.GetComponentsInChildren<MeshCollider>(true));
        Assert.Equal("Part 0", collider.SceneObject.Name);
        Assert.Equal(ProjectLayers.Get(ProjectLayers.TeleportSurface), collider.SceneObject.Layer);
        Assert.False(viewer.Transform.Find(ModelViewer.ModelColliderName)!.SceneObject.ActiveSelf);
        // The load was reported before the colliders came, and finishing them must not report it a
        // second time.
        Assert.Equal(1, _loaded);
    }

    [Fact]
    public void The_saved_animation_state_fills_the_holder_and_the_live_state_is_written_back()
    {
        var model = Model((Vector3.Zero, PrimitiveType.Cube));
        Animate(model, "Turn", "Push");
        var frame = Frame(Record(model, r =>
        {
            r.AnimationState = false;
            r.AnimationWrapMode = WrapMode.PingPong;
            // Differs from the default clip, which is the first one added, "Turn", so finding
            // "Push" proves that the saved choice was applied.
            r.AnimationClip = "Push";
            r.AnimationProgress = 0.25f;
        }));
        var viewer = (ModelViewer)frame.Viewer!;
        var state = viewer.ModelAnimationState!;
        Assert.Equal((false, WrapMode.PingPong, "Push"), (state.PlayState.Value, state.WrapMode.Value, state.Clip.Value));
        Assert.True(viewer.AnimationUI!.UiHolder!.ActiveSelf);
        Assert.Equal("Push", viewer.AnimationUI.ActiveClip!.Name);

        state.WrapMode.Set(WrapMode.Loop);
        state.PlayState.Set(true);
        // Asking for the record copies the live state into it, so the two values set just above
        // appear there, while the untouched clip keeps its saved name.
        var record = (ModelViewerSetup)viewer.GetSpecificContentViewerSetup();
        Assert.Equal((true, WrapMode.Loop, "Push"), (record.AnimationState, record.AnimationWrapMode, record.AnimationClip));
    }

    [Fact]
    public void Hiding_the_content_switches_renderers_and_the_box_off_and_destroying_removes_the_model()
    {
        var model = Model((Vector3.Zero, PrimitiveType.Cube));
        var frame = Frame(Record(model));
        var viewer = (ModelViewer)frame.Viewer!;
        viewer.contentShown = false;
        // Hiding switches off the part's object, whereas the box stays active and only has its
        // collider disabled.
        Assert.False(model.Transform.Find("Part 0")!.SceneObject.ActiveSelf);
        Assert.False(viewer.ContentCollider!.Enabled);
        viewer.contentShown = true;
        Assert.True(viewer.ContentCollider.Enabled);

        viewer.DestroyViewer();
        // Destruction may take until the next frame, so one step comes before the check.
        Host.Step();
        Assert.True(model.IsDestroyed);
        Assert.Contains("[ModelViewer] CleanupModel of Model", Texts);
    }

    [Fact]
    public void A_model_waiting_in_an_inactive_parent_still_gets_its_animation_panel()
    {
        var model = Model((Vector3.Zero, PrimitiveType.Cube));
        Animate(model, "Turn");
        var area = new SceneObject("Loading Area");
        area.SetActive(false);
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        // Put under the inactive area before Initialize, which is why the Frame helper cannot be
        // used. Nothing is active in the hierarchy at load time, so the viewer has to judge the
        // model by the switches below itself.
        frame.Transform.SetParent(area.Transform, false);
        frame.Initialize(Record(model), _spawner, null!);
        var viewer = (ModelViewer)frame.Viewer!;
        Assert.True(viewer.HasAnimation);
        Assert.NotNull(viewer.AnimationUI);

        // A part switched off under the viewer does not count.
        model.SetActive(false);
        Assert.False(viewer.HasAnimation);
    }

    [Fact]
    public void The_models_UI_faces_the_user_from_the_box_face_nearest_to_them_as_a_flat_items_UI_does()
    {
        var model = Model((Vector3.Zero, PrimitiveType.Cube));
        var frame = Frame(Record(model));
        frame.Transform.Position = new Vector3(0f, 0f, 3f);
        var picture = new MediaViewerSetup { Title = "Picture", UniqueId = "picture" };
        // Twice as wide as high, which gives the factor 0.5 in the height expected at the end.
        picture.ContentSetups.Add(new ContentSetup { Title = "Picture", ContentType = ContentType.Image, Image = new Texture2D(200, 100) });
        var flat = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        flat.Initialize(picture, _spawner, null!);
        flat.Transform.Position = new Vector3(1f, 1.5f, 3f);
        // Both frames were moved after Initialize, so a step lets their UI follow before it is
        // measured.
        Host.Step();

        foreach (var item in new[] { frame, flat })
        {
            var root = item.UIRoot!;
            // A world canvas is seen from its backward side: its forward points away from the user.
            var away = root.Position - Talven.Content.Viewers.Frame.MRPlatformReferences.GetCameraPosition();
            // A positive dot product means that the canvas looks in the same general direction as
            // the line from camera to canvas, so its readable side faces the user.
            Assert.True(Vector3.Dot(Mathx.Forward(root.Rotation), away) > 0f, item.CurrentTitle + " UI turned away from the user");
        }
        // The model's UI floats just before the face of its box; the flat item's has bands above and below the picture for its bars.
        Assert.True(frame.UIRoot!.Position.Z < 3f - 0.5f);
        Assert.Equal(ViewerUIAssets.UIRootUnits * 0.5f + 2f * ViewerPanelAssets.TitleBarBand, flat.UIRoot!.SizeDelta.Y, 1);
    }
}
