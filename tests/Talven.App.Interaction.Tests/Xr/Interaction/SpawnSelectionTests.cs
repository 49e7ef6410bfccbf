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
    [InlineData(ContentType.ContentSpaceSave, true)]
    [InlineData(ContentType.Text, false)]
    [InlineData(ContentType.WebBrowser, false)]
    [InlineData(ContentType.Image, false)]
    public void ASpawnedViewerIsSelectedAndItsSettingsWaitForItsContent(ContentType type, bool settingsAtOnce)
    {
        var (f, before, spawned, spawn) = Prepared(type, shown: true);
        spawned.MediaReady = false;
        f.Manager.SetActiveGameObject(before.SceneObject, false);
        spawn();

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

        // The placing click went to a menu and ended before the spawn: the next click is the user's own and acts.
        f.Click(Kind.Mouse, before.SceneObject);
        Assert.Same(before.SceneObject, f.Active);
    }

    [Theory]
    [InlineData(ContentType.Text, true)]
    [InlineData(ContentType.Text, false)]
    [InlineData(ContentType.WebBrowser, true)]
    [InlineData(ContentType.WebBrowser, false)]
    public void TheReleaseOfThePressThatPlacedANoteOrBrowserChangesNothingAndTheNextClickActs(ContentType type, bool shown)
    {
        var (f, before, spawned, spawn) = Prepared(type, shown);
        f.Down(Kind.Ray, before.SceneObject);
        spawn();
        var placed = f.Active;
        Assert.Same(shown ? spawned.SceneObject : null, placed);

        f.Up(Kind.Ray, before.SceneObject);
        Assert.Same(placed, f.Active);

        f.Click(Kind.Ray, before.SceneObject);
        Assert.Same(before.SceneObject, f.Active);
    }

    /// <summary>A selection fixture in a room whose master hands out the frame "Spawned", shown or not yet; the action asks for it and waits for the answer.</summary>
    private (SelectionFixture F, ViewerRoot Before, ViewerRoot Spawned, Action Spawn) Prepared(ContentType type, bool shown)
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
        // A viewer whose content is not shown yet cannot become the selection.
        if (!shown) spawned.Viewer!.contentShown = false;
        spawner.Next = spawned;
        return (f, before, spawned, () =>
        {
            var answers = new List<string>();
            spawner.RequestSpawnContent(new EmptyViewerSetup { Title = "Spawned" }, Vector3.Zero, Quaternion.Identity, "", answers.Add);
            Until(() => answers.Count == 1, "the master's answer");
        });
    }
}
