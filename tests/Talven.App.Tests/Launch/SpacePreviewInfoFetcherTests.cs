/*
 * Runs SpacePreviewInfoFetcher against the seeded local server to check who may see a preview and
 * what it contains. The constructor publishes a user with access to one workspace, replaces the
 * space file reader and waits for initialization, so each test starts with a ready fetcher. Tests
 * then find seeded spaces by title and ask for previews by id or by file record.
 */
using Talven.AppState;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Launch;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.Rendering;
using Talven.Tests.Server;

namespace Talven.Tests.Launch;

/// <summary>Space previews from the real local server: access, the workspace of each request, pictures and flags.</summary>
public sealed class SpacePreviewInfoFetcherTests : BackendServerTestBase<SeededBackendServerFixture>
{
    private readonly TalvenUserState _user = new();
    private readonly SpacePreviewInfoFetcher _fetcher;

    /// <summary>
    /// The access list names ServerFixture.Workspace but not OtherWorkspace, which the refusal test
    /// relies on. The user state is published before Init runs. The fallback picture is 4 by 2 so
    /// that tests can recognise it by its size.
    /// </summary>
    public SpacePreviewInfoFetcherTests(SeededBackendServerFixture server) : base(server)
    {
        _user.UserOrganizationInfo.Set(new UserInfo
        {
            UserAccessResponse = new UserAccessResponse
            {
                organizationAccess = new[] { new OrganizationAccess { Workspaces = new[] { new WorkspaceAccess { WorkspaceId = ServerFixture.Workspace } } } },
            },
        });
        _user.Publish(true);
        var fallback = new Texture2D(4, 2);
        _fetcher = new SceneObject("Previews").AddComponent<SpacePreviewInfoFetcher>();
        _fetcher._fallbackThumbnail = Sprite.Create(fallback);
        _fetcher.ReadSpaceFile = _ => Task.FromResult("{\"IsQrSpace\":true}");
        _fetcher.Init(Storage);
        Host.RunUntil(() => _fetcher.Initialization!.IsCompleted, 20);
    }

    /// <summary>
    /// Asks the server through a client of its own, so the lookup does not pass through the Storage
    /// object under test. First throws if no seeded space has that title, which ends the test at
    /// once.
    /// </summary>
    private BackendFileInfo Seeded(string title) => Host.Wait(Task.Run(async () =>
    {
        using var client = Server.AuthorizedClient();
        var files = JsonHelper.FromJson<BackendFileInfo[]>(await client.GetStringAsync("api/v3/Files/search?FileExtensions=.space&IncludeSharedWorkspace=False&IncludeContentMetadata=False"))!;
        return files.First(f => f.originalFileName == title + ".space");
    }));

    [Fact]
    public void A_space_of_an_accessible_workspace_is_previewed_without_switching_the_shared_client()
    {
        var training = Seeded("Training space");
        // The shared client is pointed at the other workspace first, so the preview can only
        // succeed if the request itself carries the workspace passed in. The last assert checks
        // that this setting was left alone.
        Storage.SetWorkspace(ServerFixture.OtherWorkspace);
        var preview = Do(() => _fetcher.GetPreviewInfoForSpace(training.id!, ServerFixture.Workspace));
        Assert.NotNull(preview);
        Assert.Equal(("Training space", true, true), (preview!.Title, preview.TrainingSpace, preview.IsQrCodeSpace));
        Assert.True(preview.Sprite!.Texture.Width > 4, "the space's own picture, not the fallback");
        Assert.Equal(ServerFixture.OtherWorkspace, Storage.GetWorkSpace());
    }

    [Fact]
    public void A_workspace_the_user_cannot_reach_is_refused_before_any_request()
    {
        // The id "x" need not exist, because the refusal depends on the workspace alone.
        var failure = Assert.Throws<SpacePreviewUnavailableException>(() => Do(() => _fetcher.GetPreviewInfoForSpace("x", ServerFixture.OtherWorkspace)));
        Assert.Equal(SpacePreviewInfoFetcher.NoAccessMessage, failure.Message);
    }

    [Fact]
    public void A_missing_space_gives_no_preview_and_an_unreadable_space_file_a_non_qr_one()
    {
        // An empty workspace id is not refused as an inaccessible one is. A missing space then
        // gives null instead of an exception.
        Assert.Null(Do(() => _fetcher.GetPreviewInfoForSpace("no-such-space", "")));
        // This reader throws directly instead of returning a failed task. The preview must survive
        // that and just report that the space is not a QR one.
        _fetcher.ReadSpaceFile = _ => throw new InvalidOperationException("unreadable");
        var preview = Do(() => _fetcher.GetPreviewInfoForSpace(Seeded("Featured space").id!, ""))!;
        Assert.False(preview.IsQrCodeSpace);
        Assert.False(preview.TrainingSpace);
    }

    [Fact]
    public void A_space_without_a_picture_gets_the_fallback_and_an_ar_space_its_ar_picture()
    {
        var info = Do(() => Storage.GetNewestFileInfoAsync(Seeded("Template space").id!, OperationPriority.Medium)).Info!;
        // With the thumbnail emptied, the 4 by 2 size checked below shows that the fallback was
        // used.
        info.Thumbnail = "";
        var fallback = Do(() => _fetcher.GetPreviewInfoForSpaceFile(info));
        Assert.Equal((4, 2), (fallback.Sprite!.Texture.Width, fallback.Sprite.Texture.Height));
        var ar = Sprite.Create(new Texture2D(3, 3));
        _fetcher._arSpaceThumbnail = ar;
        // The thumbnail is still empty here, so the tag must be what selects the AR picture ahead
        // of the fallback.
        info.tags = new List<string> { "|tvq|ar_without_scan" };
        Assert.Same(ar, Do(() => _fetcher.GetPreviewInfoForSpaceFile(info)).Sprite);
    }

    [Fact]
    public void A_preview_naming_more_pixels_than_a_thumbnail_may_have_is_refused_before_it_is_decoded()
    {
        // 5000 x 5000 is 25,000,000 pixels, over the limit of 16,777,216. The caller still gets a
        // sprite, a 2 by 2 one, and the reason goes to the log rather than into an exception.
        var sprite = SpacePreviewInfoFetcher.CreatePreviewSprite(PngHeaders.Claiming(5000, 5000));

        Assert.Equal((2, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Contains(Lines, l => l.Text == "[Texture] The image is 5000 x 5000 pixels; at most 16777216 pixels can be opened. Scale it down and try again.");
    }
}
