using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A networked viewer controller on a loaded frame of one participant. One frame object stands for the shared
/// viewer (the id map is the process's), so what its controller sends comes back to it through another hub.
/// </summary>
public abstract class ViewerControllerTestBase : HubTestBase
{
    private readonly ContentViewerSpawner _spawner;

    protected ViewerControllerTestBase(RoomServerFixture fixture) : base(fixture)
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    protected static string Room(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// A frame on the participant, whose services its controllers are handed unless given others, registered under the record's id (in the given
    /// participant's registry, else the process's); loaded when a record is given.
    /// </summary>
    protected ViewerRoot LoadedFrame(Participant on, string id, ContentViewerSetup? record, Action<SceneObject> addComponents, ViewerIdRegistry? ids = null)
    {
        var so = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer());
        so.SetActive(false);
        so.Name = id;
        var before = so.GetComponents<Component>();
        addComponents(so);
        ReplaceTemplateControllers(so, before);
        foreach (var user in so.GetComponentsInChildren<Component>(true).OfType<IUsesServices>()) user.Services ??= on.Services;
        so.SetActive(true);
        var frame = so.GetComponent<ViewerRoot>()!;
        (ids ?? ContentViewerUniqueIdManager.Shared).Register(id, so);
        Host.Step();
        if (record is null) return frame;
        record.UniqueId = id;
        frame.Initialize(record, _spawner, null!);
        Until(() => frame.MediaReady, id + " loading");
        return frame;
    }

    // A probe stands in for the template's own controller of its kind, so the hub reaches the probe.
    private static void ReplaceTemplateControllers(SceneObject so, List<Component> before)
    {
        foreach (var added in so.GetComponents<Component>().Except(before).ToList())
            foreach (var own in before)
                if (own.GetType() != added.GetType() && own.GetType().IsInstanceOfType(added)) EngineObject.DestroyImmediate(own);
    }

    /// <summary>The states a video viewer waits for: a desktop, a user outside the loading box, a loaded space.</summary>
    protected static void PublishVideoStates()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var user = new TalvenUserState();
        user.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.NotInsideLoadingBox);
        user.Publish(true);
        var space = new ContentSpaceManagerState();
        space.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);
        space.Publish(true);
    }

    protected static T Record<T>(ContentType type, string title, Action<ContentSetup>? setup = null) where T : ContentViewerSetup, new()
    {
        var record = new T { Title = title };
        var content = new ContentSetup { Title = title, ContentType = type };
        setup?.Invoke(content);
        record.ContentSetups.Add(content);
        return record;
    }

    /// <summary>A view of the frame's client; the master's may be taken by others.</summary>
    protected static NetworkView AddView(SceneObject so, RoomClient client, int viewId)
    {
        var view = so.GetComponent<NetworkView>() ?? so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        view.OwnershipTransfer = OwnershipOption.Takeover;
        return view;
    }
}
