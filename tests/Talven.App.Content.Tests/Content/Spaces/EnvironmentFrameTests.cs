/*
 * Checks which items of a space's Environment category are reported by GetEnvironmentList. One
 * viewer is spawned from a record and one bare fake is added beside it, both through
 * AddContentViewer with the same category, so the kind of item is what separates them. The space
 * must be created and made current and active before anything is spawned into it.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.Content.Viewers;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class EnvironmentFrameTests : RuntimeTestBase
{
    [Fact]
    public void The_environment_list_holds_the_objects_of_full_viewer_frames_only()
    {
        _ = new SpaceHolders(PlatformState.Type.PC, PlatformState.SubState.Virtual);
        var system = ContentSystemAssets.Create(false);
        var spaces = system.GetComponent<ContentSpaceManager>()!;
        var spawner = system.GetComponent<ContentViewerSpawner>()!;
        spaces.Init();
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.CreateNewContentSpace("Space", null);
        spaces.CurrentContentSpace = space;
        spaces.ActiveContentSpace = space;
        Host.Step(2);

        var record = new TextViewerSetup { Title = "hall", UniqueId = "hall", Position = Vector3.Zero };
        record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
        // Spawned as a local viewer, so no room is needed.
        var frame = spawner.SpawnContentViewerFromSetup(record, space.GetViewerParent(ViewerCategory.Environment), space, true)!;
        var viewer = frame.GetComponent<IContentViewer>()!;
        space.AddContentViewer(viewer, ViewerCategory.Environment, false);
        // An item that is no full frame (no record of its own to name) stays off the list.
        var bare = new SceneObject("bare").AddComponent<FakeContentViewer>();
        space.AddContentViewer(bare, ViewerCategory.Environment, false);

        Assert.IsType<ViewerRoot>(viewer);
        // Comparing the whole sequence proves both that the frame is listed and that the fake is
        // missing.
        Assert.Equal(new[] { frame }, space.GetEnvironmentList());
        // The frame keeps its setup record, which is where the title of an environment comes from.
        Assert.Equal("hall", frame.GetComponent<IEnvironmentFrame>()!.ContentViewerSetup!.Title);
    }
}
