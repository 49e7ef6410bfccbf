/*
 * Drives a ThumbnailLoader against uploaded files: a test uploads a file with an optional
 * thumbnail, hands cards to HandleThumbNail, then pumps the host with Until until the card's
 * sprite or the loader's UseOf entry shows the outcome. Cards of one file share one sprite, so
 * sharing is checked by reference and by counting the sent requests that carry the file's id.
 * RemoveEntry, ClearUnused and Cleanup then show when the shared image is kept and when it is
 * destroyed. The remaining tests cover the failures: bad bytes, a missing thumbnail, spaces that
 * fall back to their environment, and no storage at all.
 */
using System.Numerics;
using System.Text;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Lobby.Browser;

/// <summary>The thumbnail loader against the real local server on loopback.</summary>
public class ThumbnailLoaderTests : BackendServerTestBase
{
    private readonly Canvas _canvas;
    /// <summary>
    /// Compared by reference in the tests: a card whose sprite is no longer this one has received a
    /// downloaded image.
    /// </summary>
    private readonly Sprite _placeholder = Sprite.Create(new Texture2D(4, 4) { Name = "Placeholder" });

    public ThumbnailLoaderTests(BackendServerFixture server) : base(server)
    {
        // The constructor body runs after the base constructor, whereas the initializer of
        // _placeholder runs before it.
        _canvas = UIFactory.CreateCanvas();
    }

    private TestCard Card(string name = "Card")
    {
        var so = UIObject.Create(name, _canvas.Transform);
        var card = so.AddComponent<TestCard>();
        card.ThumbnailHolder = UIObject.Create<Image>("Thumb", so.Transform);
        card.ThumbnailLoaderImage = UIObject.Create<Image>("Loading", so.Transform);
        // Starts disabled, so a loading image found showing later was turned on by the loader.
        card.ThumbnailLoaderImage.Enabled = false;
        return card;
    }

    /// <summary>
    /// Four bytes per pixel, all 200, so 16 by 12 takes 768 bytes. The tests tell images apart by
    /// size, never by colour.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(Enumerable.Repeat((byte)200, w * h * 4).ToArray(), w, h);

    // A download first refreshes the file's record (its signed addresses), once per download.
    private int ThumbnailRequests(BackendFileInfo file) => SentRequests.Count(r => r.Contains("id=" + file.id, StringComparison.Ordinal));

    [Fact]
    public void Two_cards_of_a_file_make_one_request_and_both_show_the_image()
    {
        // The first bytes are the file, the second its thumbnail. Their sizes differ so that the
        // width of 16 below proves the thumbnail was shown and not the 8 pixel wide file.
        var file = Upload("two.png", Png(8, 8), Png(16, 12));
        var loader = new ThumbnailLoader(Storage);
        var a = Card("A");
        var b = Card("B");
        loader.HandleThumbNail(a, _placeholder, file);
        loader.HandleThumbNail(b, _placeholder, file);
        Assert.True(a.ShowingThumbnailLoader);
        // Waits for the first card only. The second is checked without another step, so one answer
        // must serve both cards together.
        Until(() => a.Sprite is { } s && s != _placeholder);
        Assert.Same(a.Sprite, b.Sprite);
        Assert.Equal(16, a.Sprite!.Texture.Width);
        Assert.False(a.Sprite.Texture.IsReadable);
        Assert.False(b.ShowingThumbnailLoader);
        Assert.True(b.ThumbnailHolder!.Enabled);
        Assert.Equal(1, ThumbnailRequests(file));
    }

    [Fact]
    public void A_card_leaving_while_another_of_its_file_enters_in_one_update_reuses_the_image()
    {
        var file = Upload("reuse.png", Png(8, 8), Png(10, 10));
        var loader = new ThumbnailLoader(Storage);
        var a = Card("A");
        loader.HandleThumbNail(a, _placeholder, file);
        Until(() => a.Sprite != _placeholder);
        var sprite = a.Sprite!;
        loader.RemoveEntry(a);
        // The image is parked, not freed, when its last card leaves; that gap is what lets the
        // next card pick it up.
        Assert.Equal(1, loader.RecentlyUnusedCount);
        var b = Card("B");
        loader.HandleThumbNail(b, _placeholder, file);
        // Runs after the new card has claimed the image, so nothing of this file is left to free.
        // Called before the claim, it would destroy the sprite that is about to be reused.
        loader.ClearUnused();
        Assert.Same(sprite, b.Sprite);
        Assert.False(sprite.IsDestroyed);
        Assert.Equal(1, ThumbnailRequests(file));
        // Out for a whole update: freed, and the next card asks again.
        loader.RemoveEntry(b);
        loader.ClearUnused();
        // Destruction is checked after a step, so it may finish with the frame instead of inside
        // ClearUnused.
        Host.Step();
        Assert.True(sprite.IsDestroyed);
        Assert.True(sprite.Texture.IsDestroyed);
        var c = Card("C");
        loader.HandleThumbNail(c, _placeholder, file);
        Assert.True(c.ShowingThumbnailLoader);
        Until(() => c.Sprite != _placeholder);
        Assert.NotSame(sprite, c.Sprite);
    }

    [Theory]
    // Larger than a card: decoded down to its side, the shape kept; a small one stays as it is.
    [InlineData(4096, 4096, 512, 512)]
    [InlineData(4096, 1024, 512, 128)]
    [InlineData(600, 2400, 128, 512)]
    [InlineData(300, 200, 300, 200)]
    public void A_thumbnail_larger_than_a_card_is_kept_at_card_size(int width, int height, int keptWidth, int keptHeight)
    {
        // The longer side is brought to 512 and the other follows: 4096 by 1024 is divided by 8
        // and gives 512 by 128, while 600 by 2400 is divided by 4.6875 and gives 128 by 512. At
        // 300 by 200 both sides already fit.
        var file = Upload("large.png", Png(8, 8), Png(width, height));
        var loader = new ThumbnailLoader(Storage);
        var card = Card();
        loader.HandleThumbNail(card, _placeholder, file);
        Until(() => loader.UseOf(file)?.Resolved == true);
        var texture = card.Sprite!.Texture;
        Assert.Equal((keptWidth, keptHeight), (texture.Width, texture.Height));
        Assert.False(texture.IsReadable);
    }

    [Fact]
    public void An_answer_after_the_last_card_left_makes_no_texture()
    {
        var file = Upload("late.png", Png(8, 8), Png(10, 10));
        var loader = new ThumbnailLoader(Storage);
        var a = Card();
        loader.HandleThumbNail(a, _placeholder, file);
        // No step runs between asking and leaving, so the answer can only arrive once no card
        // wants it.
        loader.RemoveEntry(a);
        Until(() => ThumbnailRequests(file) == 1);
        // Seeing the request sent does not mean it was answered; the extra steps give the late
        // answer time to come in and be dropped.
        Host.Step(30);
        Assert.Equal(0, loader.RequestedCount);
        Assert.Equal(0, loader.RecentlyUnusedCount);
        Assert.Same(_placeholder, a.Sprite);
    }

    [Fact]
    public void Bytes_that_are_no_image_and_files_without_a_thumbnail_give_the_placeholder()
    {
        // This download succeeds and the decoding fails, unlike the next file, which has no
        // thumbnail to download.
        var broken = Upload("broken.png", Png(8, 8), Encoding.ASCII.GetBytes("this is not a picture"));
        var none = Upload("none.png", Png(8, 8));
        var loader = new ThumbnailLoader(Storage);
        var a = Card("A");
        var b = Card("B");
        loader.HandleThumbNail(a, _placeholder, broken);
        loader.HandleThumbNail(b, null, none);
        // Resolved marks the end of the attempt, not its success, so it is the condition to wait
        // for when no new sprite will come.
        Until(() => loader.UseOf(broken)?.Resolved == true && loader.UseOf(none)?.Resolved == true);
        Assert.Same(_placeholder, a.Sprite);
        Assert.False(a.ShowingThumbnailLoader);
        // The placeholder handed in with this card was null, and it is passed on as it is.
        Assert.Null(b.Sprite);
        // The shared entry stays without a sprite after a failure; the placeholder belongs to the
        // card's own call.
        Assert.Null(loader.UseOf(broken)!.TheSprite);
    }

    private BackendFileInfo SavedSpace(string name, BackendFileInfo? environment)
    {
        var space = new ContentSpaceSetup();
        if (environment is not null)
        {
            var viewer = new ModelViewerSetup();
            viewer.ContentSetups.Add(new ContentSetup(environment));
            space.EnvironmentViewers.Add(viewer);
        }
        // The space's JSON is the file's content, so the loader has to read the file itself to
        // learn which environment it names.
        var saved = Upload(name + ".space", Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(space)));
        // A thumbnail the server does not hold: its download fails.
        saved.Thumbnail = "missing-" + name + ".png";
        return saved;
    }

    [Fact]
    public void A_saved_space_whose_thumbnail_fails_shows_its_environments_thumbnail_or_else_the_placeholder()
    {
        var environment = Upload("hall.glb", Bytes(64), Png(12, 9));
        var withEnvironment = SavedSpace("office", environment);
        var bare = SavedSpace("bare", null);
        var loader = new ThumbnailLoader(Storage);
        var a = Card("A");
        var b = Card("B");
        loader.HandleThumbNail(a, _placeholder, withEnvironment);
        loader.HandleThumbNail(b, _placeholder, bare);
        // Takes a higher limit than the other waits because several requests follow one another:
        // the failing thumbnail, the space, then the environment's thumbnail.
        Until(() => loader.UseOf(withEnvironment)?.Resolved == true && loader.UseOf(bare)?.Resolved == true, 20000);
        // 12 is the width of the thumbnail of hall.glb, which shows that the fallback image came
        // from the environment.
        Assert.Equal(12, a.Sprite!.Texture.Width);
        Assert.Same(_placeholder, b.Sprite);
    }

    [Fact]
    public void Spaces_whose_environments_name_each_other_stop_at_a_file_seen_before()
    {
        // Space one names space two as its environment, and two names one: without a stop this never ends.
        var one = Upload("one.space", Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(new ContentSpaceSetup())));
        // A space can name another only once that one has been uploaded and has an id. So the
        // first goes up empty, the second names it, and Replace then closes the loop.
        var two = Upload("two.space", Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(SpaceWith(one))));
        Replace(one, Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(SpaceWith(two))));
        one.Thumbnail = "missing-one.png";
        var loader = new ThumbnailLoader(Storage);
        var card = Card();
        loader.HandleThumbNail(card, _placeholder, one);
        Until(() => loader.UseOf(one)?.Resolved == true, 20000);
        Assert.Same(_placeholder, card.Sprite);
        // Resolving alone would not reveal a chain still running, so more steps pass before the
        // requests are counted.
        Host.Step(20);
        // One read of each space, then it stopped.
        Assert.InRange(SentRequests.Count(r => r.Contains("id=" + two.id, StringComparison.Ordinal)), 1, 2);
    }

    /// <summary>An environment record whose thumbnail download fails.</summary>
    private static ContentSpaceSetup SpaceWith(BackendFileInfo environment)
    {
        var space = new ContentSpaceSetup();
        var viewer = new ModelViewerSetup();
        // The broken thumbnail name goes on a copy, which keeps the caller's record usable for its
        // own upload and checks.
        var env = environment.GetCopy();
        env.Thumbnail = "missing-" + environment.id + ".png";
        viewer.ContentSetups.Add(new ContentSetup(env));
        space.EnvironmentViewers.Add(viewer);
        return space;
    }

    /// <summary>
    /// Updates the content under the existing id, so a space that already names this file still
    /// points to it. Host.Wait holds the test until the server has answered, and a refusal fails
    /// the test with the response body as its message.
    /// </summary>
    private void Replace(BackendFileInfo file, byte[] bytes) => Host.Wait(Task.Run(async () =>
    {
        using var client = Server.AuthorizedClient();
        using var form = new MultipartFormDataContent { { new StringContent(file.id!), "id" }, { new ByteArrayContent(bytes), "File", file.originalFileName ?? "x.space" } };
        using var response = await client.PutAsync("api/v3/Files/update", form);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }));

    [Fact]
    public void Cleanup_frees_every_image_and_forgets_the_cards()
    {
        var file = Upload("clean.png", Png(8, 8), Png(8, 8));
        var loader = new ThumbnailLoader(Storage);
        var a = Card();
        loader.HandleThumbNail(a, _placeholder, file);
        Until(() => a.Sprite != _placeholder);
        var sprite = a.Sprite!;
        loader.Cleanup();
        Host.Step();
        Assert.True(sprite.IsDestroyed);
        Assert.Equal(0, loader.RequestedCount);
        // The card is already forgotten here; removing it again must pass without an exception.
        loader.RemoveEntry(a);
    }

    [Fact]
    public void Without_a_storage_manager_only_placeholders_show_and_the_fault_is_logged()
    {
        var loader = new ThumbnailLoader(null);
        Assert.Contains("[ThumbnailLoader] Assigned NULL StorageManager", Texts);
        var a = Card();
        // The record does name a thumbnail, so the placeholder can only be due to the absent
        // storage. The checks follow without a step: the card is settled within the call.
        loader.HandleThumbNail(a, _placeholder, new BackendFileInfo { id = "x", Thumbnail = "x.png" });
        Assert.Same(_placeholder, a.Sprite);
        Assert.False(a.ShowingThumbnailLoader);
    }
}
