using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;
using Talven.Xr.Interaction.Manipulation;
using Kind = Talven.Tests.Xr.Interaction.SelectionFixture.Kind;

namespace Talven.Tests.Xr.Interaction;

/// <summary>A viewer spawned at this participant's request becomes the selection, through the master's answer on the relay.</summary>
public sealed class SpawnSelectionTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    /// <summary>The master's space: hands out the frame the test prepared under the id it was given.</summary>
    private sealed class PreparedSpawner : ContentNetworkSpawner
    {
        public ViewerRoot? Next;

        protected override bool HasActiveSpace => true;

        protected override ContentResult? Spawn(ContentViewerSetup setup, Vector3 position, Quaternion rotation, string parentId, string id)
        {
            if (Next is null) return null;
            Next.UniqueID = id;
            ContentViewerUniqueIdManager.Register(id, Next.SceneObject);
            return new ContentResult(Next.SceneObject);
        }
    }

    [Theory]
    [InlineData(ContentType.ContentSpaceSave, true, false)]
    [InlineData(ContentType.Text, false, true)]
    [InlineData(ContentType.WebBrowser, false, true)]
    [InlineData(ContentType.Image, false, false)]
    public void ASpawnedViewerIsSelectedAndItsSettingsWaitForItsContent(ContentType type, bool settingsAtOnce, bool nextUpIgnored)
    {
        var client = InRoom("select-" + Guid.NewGuid().ToString("N")[..8], 1)[0].Client;
        var so = new SceneObject("Spawner");
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = 613;
        var spawner = so.AddComponent<PreparedSpawner>();
        so.SetActive(true);

        var f = new SelectionFixture(Host);
        f.Host.Step();
        var before = f.Frame("Before");
        var spawned = f.Frame("Spawned");
        spawned.MediaType = type;
        spawned.MediaReady = false;
        f.Manager.SetActiveGameObject(before.SceneObject, false);
        spawner.Next = spawned;
        var answers = new List<string>();
        spawner.RequestSpawnContent(new EmptyViewerSetup { Title = "Spawned" }, Vector3.Zero, Quaternion.Identity, "", answers.Add);
        Until(() => answers.Count == 1, "the master's answer");

        Assert.Same(spawned.SceneObject, f.Active);
        Assert.False(before.GetComponent<BoundsControlOverride>()!.Active);
        var box = spawned.GetComponent<BoundsControlOverride>()!;
        Assert.Equal(settingsAtOnce, box.Active);
        if (!settingsAtOnce)
        {
            spawned.MediaReady = true;
            spawned.OnContentResized();
            Assert.True(box.Active);
        }

        f.Click(Kind.Mouse, before.SceneObject);
        Assert.Same(nextUpIgnored ? spawned.SceneObject : before.SceneObject, f.Active);
    }
}
