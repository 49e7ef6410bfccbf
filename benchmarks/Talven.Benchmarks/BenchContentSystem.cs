using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;

namespace Talven.Benchmarks;

/// <summary>The content system the space benchmarks build on: a desktop user's holders, the system's spawner and space manager.</summary>
public static class BenchContentSystem
{
    /// <summary>Needs an engine host.</summary>
    public static (ContentViewerSpawner Spawner, ContentSpaceManager Spaces) Create()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new AnchorAlignmentState().Publish(true);
        new TalvenUserState().Publish(true);
        var system = ContentSystemAssets.Create(false);
        var spaces = system.GetComponent<ContentSpaceManager>()!;
        spaces.Init();
        return (system.GetComponent<ContentViewerSpawner>()!, spaces);
    }

    /// <summary>The frames' spawner with its UI templates, and a camera the items' UI faces. Needs an engine host.</summary>
    public static ContentViewerSpawner FrameSpawner()
    {
        var camera = new Talven.Engine.SceneObject("Camera").Transform;
        camera.Position = new System.Numerics.Vector3(0f, 1.6f, -3f);
        Talven.Content.Viewers.Frame.MRPlatformReferences.SetCameraPositionDelegate(() => camera);
        var spawner = new Talven.Engine.SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(spawner);
        return spawner;
    }
}
