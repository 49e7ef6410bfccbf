/*
 * Tests the tips feed and its images, online from the seeded server and offline from the local
 * store. Online tests first write the image files into the server's data folder and then request
 * them. Offline reading is tried with OfflineConnection, whose store is filled by hand, and with a
 * StorageManager that downloads first and is then switched offline. In both cases the store must
 * be filled before it is read.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class TipsCallTests(SeededServerFixture fx) : CallsTestBase<SeededServerFixture>(fx)
{
    /// <summary>
    /// Starts offline: the flag and the downloader are both switched in the constructor, before a
    /// test can make a call.
    /// </summary>
    private sealed class OfflineConnection : BackendConnection
    {
        public OfflineConnection() : base(3, 5, 5, null)
        {
            IsOffline = true;
            Downloader.ChangeToOfflineMode();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothFeedVariantsAreRead(bool offlineVariant)
    {
        // The returned task is discarded because Callbacks waits for one of the callbacks instead.
        var (tips, error, calls) = Callbacks<Tips>((ok, fail) => _ = Connection.FetchTips(ok, fail, offlineVariant));
        Assert.Equal((1, null), (calls, error));
        Assert.Equal(new[] { "tip-teleport", "tip-walk", "tip-handheld-look" }, tips!.tips.Select(t => t.id));
        Assert.Equal("/tips/teleport.png", tips.tips[0].image);
    }

    [Fact]
    public void ImagesAreFetchedByTheirPathAndAMissingOneIsAnError()
    {
        Directory.CreateDirectory(Path.Combine(Fx.DataFolder, "tips"));
        // Four bytes are enough, since the call returns the content as it is and does not decode
        // the picture.
        File.WriteAllBytes(Path.Combine(Fx.DataFolder, "tips", "teleport.png"), new byte[] { 137, 80, 78, 71 });
        var (bytes, error, _) = Callbacks<byte[]?>((ok, fail) => _ = Connection.GetTipsImage("/tips/teleport.png", ok, fail));
        Assert.Null(error);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, bytes);

        var (none, missing, calls) = Callbacks<byte[]?>((ok, fail) => _ = Connection.GetTipsImage("/tips/none.png", ok, fail));
        Assert.Equal(1, calls);
        Assert.Null(none);
        // The error text is general and does not name the image; the path appears only in the log
        // line checked next.
        Assert.Equal((TalvenErrorStatus.BadRequest, "Failed to retrieve image data from server"), (missing!.StatusCode, missing.ErrorText));
        Assert.Contains("[BackendConnection] Error fetching image: /tips/none.png", Texts);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndOnErrorStillRuns()
    {
        TalvenHttpError? error = null;
        // The feed itself is read without trouble; the exception comes from the consumer's success
        // callback. It is passed to the error callback, so a caller may see both callbacks run for
        // one call.
        Call(() => Connection.FetchTips(_ => throw new InvalidOperationException("consumer broke"), e => error = e, false));
        Assert.StartsWith("Error retrieving tips: System.InvalidOperationException: consumer broke", error!.ErrorText);
    }

    [Fact]
    public void AskingForTheOfflineFeedWhileOnlineAnswersFromTheStore()
    {
        var (tips, error, calls) = Callbacks<Tips>((ok, fail) => _ = Connection.GetAllTips(true, ok, fail));
        Assert.Equal((1, null), (calls, error));
        // Nothing has been stored here, so the feed is an empty list, not null and not an error.
        Assert.Empty(tips!.tips);
    }

    [Fact]
    public void OfflineTheFeedAndImagesComeFromTheStore()
    {
        var offline = new OfflineConnection();
        try
        {
            // The image is saved under the path OfflineTipPath makes from the server path.
            // GetTipsImage is then asked with the plain server path and has to arrive at the same
            // place.
            offline.Cache.SaveTipImageOffline(BackendConnection.OfflineTipPath("/tips/teleport.png"), new byte[] { 7 });
            var (tips, error, _) = Callbacks<Tips>((ok, fail) => _ = offline.GetAllTips(true, ok, fail));
            Assert.Null(error);
            Assert.Empty(tips!.tips);
            var (bytes, imageError, _) = Callbacks<byte[]?>((ok, fail) => _ = offline.GetTipsImage("/tips/teleport.png", ok, fail));
            Assert.Null(imageError);
            Assert.Equal(new byte[] { 7 }, bytes);
            var (none, noneError, calls) = Callbacks<byte[]?>((ok, fail) => _ = offline.GetTipsImage("/tips/unknown.png", ok, fail));
            // Offline, an image that is not stored gives null without an error, whereas online a
            // missing image is an error. Callers have to check the bytes as well.
            Assert.Equal((1, null, null), (calls, none, noneError));
            // A path leading out of the tips folder is refused with an error, not treated as
            // merely missing.
            var (_, refused, refusedCalls) = Callbacks<byte[]?>((ok, fail) => _ = offline.GetTipsImage("../outside.png", ok, fail));
            Assert.Equal((1, TalvenErrorStatus.BadRequest), (refusedCalls, refused!.StatusCode));
        }
        finally { offline.Shutdown(); }
    }

    [Fact]
    public void TheOfflineDownloadKeepsTheFeedAndItsImagesForOfflineUse()
    {
        Directory.CreateDirectory(Path.Combine(Fx.DataFolder, "tips"));
        // There is one image for each of the three tips, so no tip fails and the error list can be
        // expected empty.
        File.WriteAllBytes(Path.Combine(Fx.DataFolder, "tips", "teleport.png"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(Fx.DataFolder, "tips", "walk.png"), new byte[] { 4, 5 });
        File.WriteAllBytes(Path.Combine(Fx.DataFolder, "tips", "handheld.png"), new byte[] { 6 });
        var storage = new StorageManager(Talven.Content.Spaces.Containers.main, null);
        try
        {
            // The expected values fall back twice, from 0.5 to 1/3 and from 2/3 to 0.5, so a
            // consumer must not rely on progress only rising.
            var progress = new List<float>();
            var errors = new List<Talven.Content.Storage.OfflineProgressError>();
            bool done = false;
            Call(() => storage.DownloadOfflineTips(() => done = true, errors.Add, progress.Add));
            // The feed's step and each tip's step; completion follows a second after the last.
            Assert.Equal(new[] { 0f, 0f, 0.5f, 1f / 3f, 2f / 3f, 0.5f, 0.75f, 1f }, progress);
            // The awaited call returns before completion is signalled, so progress 1 does not yet
            // mean done. The host has to run on for the callback to come.
            Assert.False(done);
            Host.RunUntil(() => done, 600);
            Assert.Empty(errors);

            // Going offline only after the download makes the following reads come from the store,
            // which shows that the feed and the images were really kept.
            storage.SetOfflineMode();
            var (tips, _, _) = Callbacks<Tips>((ok, fail) => _ = storage.GetAllTips(true, ok, fail));
            Assert.Equal(new[] { "tip-teleport", "tip-walk", "tip-handheld-look" }, tips!.tips.Select(t => t.id));
            var (bytes, error, _) = Callbacks<byte[]?>((ok, fail) => _ = storage.GetTipsImage("/tips/teleport.png", ok, fail));
            Assert.Null(error);
            Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        }
        finally { storage.Shutdown(); }
    }
}
