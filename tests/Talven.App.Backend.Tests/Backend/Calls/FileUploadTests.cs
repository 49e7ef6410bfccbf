/*
 * Follows a file from signed address through block upload to publishing, and checks how the
 * progress of several uploads is merged. Upload runs one FileUpload and collects its status
 * reports in order, and FindFile then asks the server itself what was stored. The aggregator test
 * needs no server: files are registered first, then updated by their ids, and the combined event
 * is read after the host has stepped.
 */
using Talven.Backend.Connection;
using System.Net.Http.Json;
using System.Text.Json;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Tests.Server;
using Status = Talven.Backend.Calls.FileUpload.UploadStatus;

namespace Talven.Tests.Backend.Calls;

public class FileUploadTests(ServerFixture fx) : CallsTestBase(fx)
{
    private List<(Status, float)> Upload(FileUpload upload, byte[] bytes, string name, BackendFileInfo? existing, out bool published)
    {
        var reports = new List<(Status, float)>();
        // The list is locked because progress may be reported from another thread than the test's.
        published = Call(() => upload.UploadFile(bytes, name, new List<string> { "tag-a" }, new List<string> { "box" }, 1234, existing, ServerFixture.Workspace,
            (s, p) => { lock (reports) reports.Add((s, p)); }));
        return reports;
    }

    private JsonElement FindFile(string name)
    {
        using var api = Host.Wait(Task.Run(() => Fx.AuthorizedClientAsync()));
        // Searches the container box, the one Upload publishes into. Single fails on no match and
        // also on two, so after an update it shows that no second file of that name was added.
        var found = Host.Wait(Task.Run(() => api.GetFromJsonAsync<JsonElement>("api/v3/Files/search?Containers=box")));
        return found.EnumerateArray().Single(f => f.GetProperty("originalFileName").GetString() == name);
    }

    [Fact]
    public void AFileIsUploadedToItsSignedAddressAndPublishedThenUpdated()
    {
        using var upload = new FileUpload(Connection);
        // The cast wraps around at 256, so the content repeats 0 to 255.
        var bytes = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        var reports = Upload(upload, bytes, "lang-en.json", null, out bool published);
        Assert.True(published);
        Assert.Equal((Status.Starting, 0f), reports[0]);
        Assert.Equal((Status.Uploading, 0f), reports[1]);
        // Three 4096-byte blocks: 4096, 8192, 10000 bytes.
        Assert.Equal(new[] { 4096f / 10000, 8192f / 10000, 1f }, reports.Skip(2).Take(3).Select(r => r.Item2));
        // Only the last two reports are compared, which leaves room for repeated ones between the
        // final block and publishing.
        Assert.Equal(new[] { (Status.Publishing, 1f), (Status.Complete, 1f) }, reports.TakeLast(2));
        var file = FindFile("lang-en.json");
        Assert.Equal(10000, file.GetProperty("fileSize").GetInt64());

        // The id alone marks the file to replace; the stored size then drops from 10000 to 3.
        var existing = new BackendFileInfo { id = file.GetProperty("id").GetString() };
        Upload(upload, new byte[] { 1, 2, 3 }, "lang-en.json", existing, out bool updated);
        Assert.True(updated);
        Assert.Equal(3, FindFile("lang-en.json").GetProperty("fileSize").GetInt64());
    }

    [Fact]
    public void ARefusedSignedAddressEndsTheUploadWithFalse()
    {
        // A connection of its own carries the bad token, so the shared Connection is unaffected.
        var refused = new BackendConnection(3, 5, 5, _ => Task.FromResult("not-a-token"));
        try
        {
            var reports = Upload(new FileUpload(refused), new byte[] { 1 }, "x.json", null, out bool published);
            Assert.False(published);
            // The upload stops before its first block: nothing follows Starting, and no failure
            // status is reported. The caller learns of the failure from the returned false.
            Assert.Equal(new[] { (Status.Starting, 0f) }, reports);
            Assert.Contains("[FileUpload] Error uploading file", Texts);
            Assert.Contains(Lines, l => l.Text.Contains("Error getting SAS URI for file upload. HTTP status code: Unauthorized"));
        }
        finally { refused.Shutdown(); }
    }

    [Fact]
    public void TheAggregatorReportsTheCombinedStatusOnTheMainThread()
    {
        var aggregator = new FileUpload.UploadProgressAggregator();
        var events = new List<(Status, float)>();
        aggregator.OnProgress += (s, p) => events.Add((s, p));
        var a = aggregator.RegisterFile();
        var b = aggregator.RegisterFile();
        var c = aggregator.RegisterFile();
        Host.Step();
        // Registering files raises no event by itself; the first one comes after an update.
        Assert.Empty(events);
        // Every file still starting: nothing is uploading yet.
        aggregator.UpdateFileProgress(a, Status.Starting, 0);
        Host.Step(2);
        Assert.Equal((Status.Starting, 0f), events[^1]);
        // The updates are made on a worker thread, and the event is expected once the host has
        // stepped.
        Host.Wait(Task.Run(() =>
        {
            aggregator.UpdateFileProgress(a, Status.Complete, 1);
            aggregator.UpdateFileProgress(b, Status.Uploading, 0.5f);
        }));
        Host.Step(2);
        // The progress is the mean over all registered files, including c, which has not reported
        // yet: (1 + 0.5 + 0) / 3 = 0.5.
        Assert.Equal((Status.Uploading, 0.5f), events[^1]);
        aggregator.UpdateFileProgress(b, Status.Publishing, 1);
        aggregator.UpdateFileProgress(c, Status.Complete, 1);
        Host.Step(2);
        // File b has only reached Publishing, yet with progress 1 for all three the combined
        // status is Complete.
        Assert.Equal((Status.Complete, 1f), events[^1]);
    }
}
