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
}
