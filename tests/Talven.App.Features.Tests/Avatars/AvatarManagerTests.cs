/*
 * Checks what the avatar manager holds beyond any single avatar: its loading queue, the equipment
 * texts in the AvatarState singleton and the settings records kept by actor number. Each test
 * makes a manager in a new test host and initialises it before reading the state. The equipment
 * texts are JSON arrays, so "[]" is the empty list.
 */
using Talven.AppState;
using Talven.Avatars;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>The manager's own life: one initialisation, its holder's lists, the room's settings records.</summary>
public sealed class AvatarManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so the host exists before the log capture is made.
    /// </summary>
    private readonly LogCapture _logs = new(reset: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_second_initialisation_makes_no_second_queue_or_holder_and_both_lists_start_empty()
    {
        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        manager.Initialize();
        var state = TalvenStateManager.GetSingleton<AvatarState>(true)!;
        var loader = manager.Loader;
        manager.Initialize();
        Assert.Same(state, TalvenStateManager.GetSingleton<AvatarState>(true));
        Assert.Same(loader, manager.Loader);
        // The same loader reference would not reveal a spare queue left under the manager, so the
        // hierarchy is counted as well.
        Assert.Single(manager.SceneObject.GetComponentsInChildren<LoadingSystem>(true));
        Assert.Equal("avatarloadingSystem", loader!.SceneObject.Name);
        Assert.Same(manager, state.Manager.Value);
        Assert.Equal(("[]", "[]"), (state.LocalEquipmentString.Value, state.PreviewEquipmentString.Value));
    }

    [Fact]
    public void Leaving_a_session_takes_the_equipment_off_unless_the_application_quits()
    {
        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        manager.Initialize();
        var state = TalvenStateManager.GetSingleton<AvatarState>(true)!;
        state.LocalEquipmentString.Set("[\"hat\"]");
        state.PreviewEquipmentString.Set("[\"hat\",\"vest\"]");
        manager.OnLeaveSession();
        Assert.Equal(("[]", "[]"), (state.LocalEquipmentString.Value, state.PreviewEquipmentString.Value));

        // Both texts are filled again because the first leave emptied them; after Quit the same
        // call must leave them alone.
        state.LocalEquipmentString.Set("[\"hat\"]");
        state.PreviewEquipmentString.Set("[\"vest\"]");
        PlatformState.Quit();
        manager.OnLeaveSession();
        Assert.Equal(("[\"hat\"]", "[\"vest\"]"), (state.LocalEquipmentString.Value, state.PreviewEquipmentString.Value));
    }

    [Fact]
    public void One_settings_record_per_actor_until_the_room_is_left()
    {
        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        manager.Initialize();
        var first = new AvatarSettings();
        manager.NewAvatarSetting(3, AvatarSettings.SerializeToByteArray(first));
        manager.NewAvatarSetting(3, AvatarSettings.SerializeToByteArray(new AvatarSettings()));
        // Null data still makes an entry, with a null value, so finding an actor's key does not
        // mean there is a record.
        manager.NewAvatarSetting(4, null);
        // Sorted first, since a dictionary promises no order for its keys.
        Assert.Equal(new[] { 3, 4 }, manager.SharedAvatarSettings.Keys.Order());
        Assert.Null(manager.SharedAvatarSettings[4]);
        Assert.Single(_logs.Errors, e => e.Contains("actor 3", StringComparison.Ordinal));
        manager.OnDisconnectedFromRoom();
        Assert.Empty(manager.SharedAvatarSettings);
    }
}
