/*
 * Covers how the AR manager gathers local plane changes and when it adds a plane manager. Only a
 * master client collects, so MasterManager swaps the base class's manager for one that is handed a
 * hub in an offline room. Changes then go straight into OnLocalPlanesChanged, and
 * PendingPlaneUpdates and PlaneFlushCount show what is waiting and what was flushed.
 */
using Talven.AppState;
using Talven.Ar;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.Rooms;

namespace Talven.Tests.Ar;

public class ArLocalPlaneTests : ArManagerTestBase
{
    public ArLocalPlaneTests() : base(PlatformState.Type.iOS)
    {
    }

    // The manager is handed the hub before it wakes, as the root does: a room of one, where this client is the master.
    private ArManager MasterManager()
    {
        var room = new RoomClient(new RoomClientSettings { OfflineMode = true });
        Assert.True(room.Connect());
        Assert.True(room.CreateRoom("local"));
        var network = NetworkSceneObject.Build(room);
        var hub = SessionAssets.BuildHub(room, network.GetComponent<NetworkManager>()!);
        Host.Step();
        // The base class's manager has to be gone, with a step for its destruction, before another
        // is created, because the singleton holds one instance.
        Manager.SceneObject.SetActive(false);
        Talven.Foundation.Runtime.MonoSingleton<ArManager>.DestroyInstance();
        Host.Step();
        // The hub is on offer only inside this block, so the manager must be created and take its
        // step before the block ends.
        using (new Talven.Foundation.Runtime.ServiceHandOut(new Talven.Foundation.Runtime.ServiceContainer().Cache<MultiplayerStateManager>(hub), () => false))
        {
            var manager = ArManagerAssets.CreateArManager();
            Host.Step();
            return manager;
        }
    }

    /// <summary>
    /// The same plane is listed as added and as updated, with none removed. The pending set must
    /// therefore hold it once, which the flush test checks.
    /// </summary>
    private static ArPlanesChangedEventArgs Changes()
    {
        var plane = new SceneObject("Plane").AddComponent<ArPlane>();
        return new ArPlanesChangedEventArgs([plane], [plane], []);
    }

    [Fact]
    public void A_non_master_collects_nothing()
    {
        EngineContext();

        Manager.OnLocalPlanesChanged(Changes());

        Assert.Null(Manager.PendingPlaneUpdates);
    }

    [Fact]
    public void Changes_within_three_seconds_flush_once_and_a_change_after_quiet_flushes_at_once()
    {
        EngineContext();
        var manager = MasterManager();

        manager.OnLocalPlanesChanged(Changes());
        Assert.Single(manager.PendingPlaneUpdates!.UpdatedOrAddedPlanes);
        RunSeconds(1f);
        manager.OnLocalPlanesChanged(Changes());
        Host.Step(2);
        Assert.Equal(0, manager.PlaneFlushCount);
        // Brings the time to 3.2 seconds after the first change but only 2.2 after the second. A
        // flush here shows that the window runs from the first change and is not restarted by
        // later ones.
        RunSeconds(2.2f);
        Assert.Equal(1, manager.PlaneFlushCount);
        Assert.Null(manager.PendingPlaneUpdates);

        // More than three seconds without a change, so the next one need not wait and is flushed
        // within two steps.
        RunSeconds(3.5f);
        manager.OnLocalPlanesChanged(Changes());
        Host.Step(2);

        Assert.Equal(2, manager.PlaneFlushCount);
    }

    [Fact]
    public void Starting_AR_outside_an_AR_space_adds_no_plane_manager()
    {
        EngineContext();
        CurrentSpace(ar: false);

        Manager.AddPlaneManager();
        Assert.Null(Manager._arSessionOrigin!.GetComponent<ArPlaneManager>());

        CurrentSpace(ar: true);
        Manager.AddPlaneManager();
        Assert.NotNull(Manager._arSessionOrigin.GetComponent<ArPlaneManager>());

        // Going back to a space without AR must also remove the plane manager added just before,
        // not merely refrain from adding one.
        CurrentSpace(ar: false);
        Manager.AddPlaneManager();
        Assert.Null(Manager._arSessionOrigin.GetComponent<ArPlaneManager>());
    }
}
