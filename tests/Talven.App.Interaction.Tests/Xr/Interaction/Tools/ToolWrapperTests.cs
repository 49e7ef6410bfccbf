/*
 * Exercises tool wrappers, the local objects a hand grabs, together with the networked tools they
 * spawn, over a relay with two participants. A test instantiates an inactive wrapper template,
 * activates it and steps the host until the spawn, timer or ownership change it waits for has
 * happened. The wrappers spawn for the requester, so a count on the master shows whether a spawn
 * or despawn has crossed the relay. Frame counts assume 60 frames a second, so 400 frames are
 * about 6.7 seconds. The second class covers despawning a tool whose ownership has passed to the
 * master.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Tests.Xr.Tools;

public sealed class ToolWrapperTests : IDisposable
{
    private readonly ToolRoom _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The three wrappers differ in name but share one network template, so ToolRoom.CopiesOn
    /// counts a pen's tool and an eraser's tool alike.
    /// </summary>
    private static ToolManager Manager()
    {
        var manager = new SceneObject("Tool Manager").AddComponent<ToolManager>();
        manager._drawingPenWrapper = ToolRoom.WrapperTemplate<PlainTool>(name: "Pen");
        manager._eraserWrapper = ToolRoom.WrapperTemplate<PlainTool>(name: "Eraser");
        manager._laserPointerWrapper = ToolRoom.WrapperTemplate<PlainTool>(name: "Laser");
        return manager;
    }

    /// <summary>
    /// Activation comes after instantiation because the template is inactive. The one step leaves
    /// the wrapper started, so a test that uses this helper begins with the five-second timer
    /// already running.
    /// </summary>
    private PlainTool Wrapper(bool spawnDelayed = false)
    {
        var wrapper = EngineObject.Instantiate(ToolRoom.WrapperTemplate<PlainTool>(spawnDelayed));
        wrapper.SetActive(true);
        // Its start arms the first timer.
        _room.Host.Step();
        return wrapper.GetComponent<PlainTool>()!;
    }

    [Fact]
    public void The_eraser_spawned_while_a_pen_is_out_removes_the_pen_for_everybody()
    {
        var manager = Manager();
        var pen = manager.SpawnDrawingPen()!.GetComponent<NetworkedToolWrapper>()!;
        _room.Until(() => pen._isToolSpawned && ToolRoom.CopiesOn(_room.Master) == 1, "the pen's tool on both sides");

        var eraser = manager.SpawnEraser()!;
        // The eraser's own flag is awaited first, because a count of one could also mean that the
        // pen's tool is still the single copy.
        _room.Until(() => eraser.GetComponent<NetworkedToolWrapper>()!._isToolSpawned, "the eraser's tool");
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 1 && ToolRoom.CopiesOn(_room.Requester) == 1, "only the eraser's tool left");

        // The reference is not null; a destroyed engine object converts to false, which is how
        // these tests see that a wrapper is gone.
        Assert.False(pen);
        Assert.True(manager.IsToolActive());
        Assert.Same(eraser, manager.ActiveTool);
    }

    [Fact]
    public void A_wrapper_never_grabbed_destroys_itself_after_five_seconds_and_the_manager_then_has_no_tool()
    {
        var manager = Manager();
        var laser = manager.SpawnLaserPointer()!;
        float start = Time.CurrentTime;
        // 600 frames are ten seconds, twice the timer, so a timer that runs late fails the range
        // check below and not the wait.
        _room.Until(() => !laser, "the self-destruction", frames: 600);

        Assert.InRange(Time.CurrentTime - start, 5f, 5.1f);
        Assert.False(manager.IsToolActive());
        // The master's copy needs its own wait, since the removal reaches it through the relay
        // after the local wrapper is gone.
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 0, "its tool gone for the master");
    }

    [Fact]
    public void A_release_arms_three_seconds_and_a_new_grab_cancels_them()
    {
        var tool = Wrapper();
        var hand = TestHands.Pointer<SpherePointer>(Handedness.Right);
        tool.Grab(hand);
        // About 6.7 seconds pass, more than the five of the first timer, so the tool survives
        // because the grab stopped that timer.
        _room.Host.Step(400);
        Assert.True(tool);

        tool.Release(hand);
        // Two of the three seconds run out before the new grab. The 300 frames after it are five
        // seconds, far beyond the one second that was left.
        _room.Host.Step(120);
        tool.Grab(hand);
        _room.Host.Step(300);
        Assert.True(tool);

        tool.Release(hand);
        float released = Time.CurrentTime;
        _room.Until(() => !tool, "the release timer", frames: 400);
        Assert.InRange(Time.CurrentTime - released, 3f, 3.1f);
    }

    [Fact]
    public void A_tool_grabbed_in_the_frame_it_appears_keeps_no_timer_and_stays_held()
    {
        var wrapper = EngineObject.Instantiate(ToolRoom.WrapperTemplate<PlainTool>());
        wrapper.SetActive(true);
        var tool = wrapper.GetComponent<PlainTool>()!;
        // No frame runs between activation and this grab, so the grab comes before the wrapper's
        // start, which would otherwise arm the timer. Start must therefore leave a held tool
        // alone.
        tool.Grab(TestHands.Pointer<SpherePointer>(Handedness.Right));
        _room.Host.Step(400);

        Assert.True(tool);
        Assert.False(tool.IsDestroyTimerRunning);
        Assert.True(tool.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_grab_without_a_controller_only_stops_the_timer_and_a_hand_blocks_its_wrist_menu_until_release()
    {
        int grabbed = 0;
        ToolWrapperBase.OnToolGrabbed += () => grabbed++;
        var tool = Wrapper();

        // A pointer with null handedness stands for a grab with no controller behind it. The tool
        // counts as grabbed and its timer stops, but the grab event is not raised and no hand menu
        // is blocked.
        tool.Grab(TestHands.Pointer<SpherePointer>(null));
        Assert.True(tool.IsGrabbed);
        Assert.False(tool.IsDestroyTimerRunning);
        Assert.Equal(0, grabbed);
        Assert.False(_room.Hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerLeft));

        var left = TestHands.Pointer<SpherePointer>(Handedness.Left);
        // This grab follows the first without a release between them, and it is the one that
        // raises the event, blocks the left menu and turns the collider into a trigger.
        tool.Grab(left);
        Assert.Equal(1, grabbed);
        Assert.True(_room.Hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerLeft));
        Assert.True(tool.GetComponent<BoxCollider>()!.IsTrigger);

        tool.Release(left);
        Assert.False(_room.Hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerLeft));
        Assert.False(tool.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void Two_spawns_before_the_answer_give_one_tool_and_a_despawn_without_a_tool_does_nothing()
    {
        // With a delayed spawn, activation creates no networked tool, so the despawn below meets a
        // wrapper that has none.
        var tool = Wrapper(spawnDelayed: true);
        var networked = tool.ToolWrapper!;
        networked.Despawn();
        networked.Spawn();
        // No frame separates the two calls, so the second arrives while the first is still
        // unanswered and must not ask for another tool.
        networked.Spawn();
        _room.Until(() => networked._isToolSpawned, "the tool");
        // Half a second more gives a surplus second tool time to appear on either side before the
        // copies are counted.
        _room.Host.Step(30);

        Assert.Equal(1, ToolRoom.CopiesOn(_room.Requester));
        Assert.Equal(1, ToolRoom.CopiesOn(_room.Master));
    }

    [Fact]
    public void The_networked_tool_follows_the_wrappers_pose_and_lossy_scale()
    {
        var parent = new SceneObject("Scaled parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var tool = Wrapper();
        var networked = tool.ToolWrapper!;
        _room.Until(() => networked._isToolSpawned, "the tool");
        // Passing false keeps the local values, so the wrapper takes on the parent's scale of 2 in
        // its world scale.
        tool.Transform.SetParent(parent.Transform, false);

        tool.Transform.Position = new Vector3(1f, 2f, 3f);
        tool.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Under the parent's scale of 2 this gives a lossy scale of (1, 2, 3), which the networked
        // tool must show as its own local scale.
        tool.Transform.LocalScale = new Vector3(0.5f, 1f, 1.5f);
        _room.Host.Step();

        var glued = networked.SpawnedTool!.Transform;
        Assert.Equal(new Vector3(1f, 2f, 3f), glued.Position);
        Assert.True(Quaternion.Dot(tool.Transform.Rotation, glued.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(1f, 2f, 3f), glued.LocalScale);
    }

    [Fact]
    public void A_listener_added_while_the_tool_exists_runs_once_at_once()
    {
        var tool = Wrapper();
        var networked = tool.ToolWrapper!;
        _room.Until(() => networked._isToolSpawned, "the tool");
        int calls = 0;
        // The tool already exists, so the listener is called inside this call, before any frame
        // runs.
        networked.AddSpawnEventListener(_ => calls++);
        Assert.Equal(1, calls);

        networked.Despawn();
        networked.Spawn();
        _room.Until(() => networked._isToolSpawned, "the tool again");
        // The count stays at one after a second spawn, so a listener served at once is not kept
        // for later spawns.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_slot_wrapper_leaves_its_slot_on_spawn_and_returns_to_its_pose_on_despawn()
    {
        var slot = new SceneObject("Wrist slot");
        slot.Transform.Position = new Vector3(0f, 1f, 0f);
        var template = ToolRoom.WrapperTemplate<PlainTool>(spawnDelayed: true);
        // Under the slot at (0, 1, 0) this offset puts the wrapper at world (0.1, 1, 0), the
        // position it must keep when the spawn detaches it from the slot.
        template.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var wrapperObject = EngineObject.Instantiate(template, slot.Transform);
        wrapperObject.SetActive(true);
        var tool = wrapperObject.GetComponent<PlainTool>()!;
        int despawned = 0;
        tool.OnToolHasDespawned += () => despawned++;

        tool.ToolWrapper!.Spawn();
        _room.Until(() => tool.ToolWrapper!._isToolSpawned, "the tool");
        Assert.Null(tool.Transform.Parent);
        Assert.Equal(new Vector3(0.1f, 1f, 0f), tool.Transform.Position);
        // Moving the wrapper far away shows that the despawn restores the stored local pose and
        // does not merely attach the wrapper to the slot again.
        tool.Transform.Position = new Vector3(5f, 5f, 5f);

        // On its timer an on-demand wrapper despawns its tool and stays.
        tool.DestroyDelayed(0.1f);
        _room.Until(() => !tool.ToolWrapper!._isToolSpawned, "the despawn");
        Assert.True(tool);
        Assert.Equal(1, despawned);
        Assert.Same(slot.Transform, tool.Transform.Parent);
        Assert.Equal((new Vector3(0.1f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f)), (tool.Transform.LocalPosition, tool.Transform.LocalScale));
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 0, "the tool gone for the master");
    }
}

/// <summary>
/// Covers a despawn asked for by a wrapper whose tool belongs to another participant, which has to
/// wait for ownership before the tool can be destroyed for everybody.
/// </summary>
public sealed class ToolDespawnOwnershipTests : IDisposable
{
    private readonly ToolRoom _room = new();
    private readonly Talven.Tests.Foundation.LogCapture _logs = new(reset: false);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Spawns a tool for the requester and passes its ownership to the master. Returns the wrapper
    /// with the requester's and the master's view of the same tool, matched by view id.
    /// </summary>
    private (NetworkedToolWrapper Networked, Talven.Platform.Rooms.NetworkView Mine, Talven.Platform.Rooms.NetworkView Masters) HandedToTheMaster()
    {
        var wrapperObject = EngineObject.Instantiate(ToolRoom.WrapperTemplate<PlainTool>());
        wrapperObject.SetActive(true);
        var networked = wrapperObject.GetComponent<NetworkedToolWrapper>()!;
        // The master must hold its copy before GetView can find it there, and the requester must
        // own the tool before it can give it away.
        _room.Until(() => networked._isToolSpawned && ToolRoom.CopiesOn(_room.Master) == 1, "the requester's tool");
        var mine = networked.SpawnedTool!.GetComponent<Talven.Platform.Rooms.NetworkView>()!;
        _room.Until(() => mine.IsMine, "the tool owned by the requester");
        var masters = _room.Master.GetView(mine.ViewId)!;
        Assert.True(mine.TransferOwnership(_room.Master.LocalPlayer.ActorNumber));
        // Ownership changes over the relay, so both sides are awaited; a despawn sent earlier
        // could still find the requester as owner.
        _room.Until(() => !mine.IsMine && masters.IsMine, "the master owning the tool");
        return (networked, mine, masters);
    }

    [Fact]
    public void A_despawn_of_a_tool_someone_else_holds_destroys_it_once_its_ownership_arrives()
    {
        var (networked, _, masters) = HandedToTheMaster();
        networked.Despawn();
        _room.Host.Step(10);
        // Ten frames after the despawn the master still has its copy, so the request is pending
        // and nothing was removed without ownership.
        Assert.Equal(1, ToolRoom.CopiesOn(_room.Master));

        // The holder hands it over (as the owner of a Request view answers a request): now it goes everywhere.
        Assert.True(masters.TransferOwnership(_room.Requester.LocalPlayer.ActorNumber));
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 0 && ToolRoom.CopiesOn(_room.Requester) == 0, "the tool gone everywhere");
    }

    [Fact]
    public void Without_the_ownership_the_despawn_gives_up_after_its_bound_and_says_so()
    {
        var (networked, _, _) = HandedToTheMaster();
        networked.Despawn();
        // The bound is the wrapper's own waiting time in frames plus 120 frames, two seconds, of
        // slack.
        _room.Until(() => _logs.Lines.Any(l => l.Text.Contains("did not arrive within")), "the warning", frames: (int)(NetworkedToolWrapper.OwnershipWaitSeconds * 60) + 120);
        Assert.Equal(1, ToolRoom.CopiesOn(_room.Master));
        // After giving up, the wrapper no longer counts a tool as spawned, although the master's
        // copy lives on.
        Assert.False(networked._isToolSpawned);
    }
}
