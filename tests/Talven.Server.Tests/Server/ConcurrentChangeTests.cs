/*
 * Sends competing requests for the same upload or the same file and checks both the answers and
 * what is left in storage. Each test starts its requests together, waits for them all, and then
 * calls AssertNoOrphansAsync, which compares the database with the blob folder. That check needs a
 * quiet server: a request still running could have written a file whose row is not saved yet.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Data;

namespace Talven.Tests.Server;

public sealed class ConcurrentChangeTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The same seed gives the same bytes, so different seeds are what make the contents differ.
    /// </summary>
    private static byte[] Bytes(int length, int seed) { var b = new byte[length]; new Random(seed).NextBytes(b); return b; }

    /// <summary>Every blob file on disk has a row and every record's blob has its file.</summary>
    private async Task AssertNoOrphansAsync()
    {
        using var scope = fx.Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var rows = (await db.Blobs.Select(b => b.Id).ToListAsync()).ToHashSet();
        // A blob's file name is its id, whatever subfolder it lies in.
        var onDisk = Directory.EnumerateFiles(Path.Combine(fx.DataFolder, "blobs"), "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet();
        // Comparing the sorted sets catches both a file without a row and a row without a file.
        Assert.Equal(rows.Order(), onDisk.Order()!);
        // The records are loaded first because BlobIds() runs in memory, not in SQL.
        var referenced = (await db.Files.ToListAsync()).SelectMany(f => f.BlobIds());
        Assert.All(referenced, id => Assert.Contains(id, rows));
    }

    [Fact]
    public async Task One_upload_published_twice_at_once_makes_one_record()
    {
        using var api = await fx.AuthorizedClientAsync();
        var url = await FileFlow.GetUploadUrlAsync(api, "twice.bin");
        using (var put = await FileFlow.PutBlobAsync(url, Bytes(5000, 1)))
            Assert.Equal(HttpStatusCode.Created, put.StatusCode);

        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            using var response = await api.PostAsync("api/v3/files/upload", FileFlow.PublishForm(url, null, [], []));
            return response.StatusCode;
        }));

        Assert.Single(answers, s => s == HttpStatusCode.OK);
        Assert.All(answers.Where(s => s != HttpStatusCode.OK), s => Assert.True(s is HttpStatusCode.Conflict or HttpStatusCode.BadRequest, s.ToString()));
        // Filtered by name, since the other test's file is in the same workspace.
        Assert.Single(await FileFlow.SearchAsync(api), f => f.GetProperty("originalFileName").GetString() == "twice.bin");
        await AssertNoOrphansAsync();
    }

    [Fact]
    public async Task Concurrent_updates_of_one_file_win_or_get_409_and_leave_nothing_behind()
    {
        using var api = await fx.AuthorizedClientAsync();
        var record = await FileFlow.UploadAsync(api, "contended.bin", Bytes(2000, 2), [], []);
        var id = record.GetProperty("id").GetString()!;

        // Seeds 10 to 17 give the eight requests different contents.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(id), "id" },
                { new ByteArrayContent(Bytes(3000, 10 + i)), "File", "contended.bin" },
            };
            using var response = await api.PutAsync("api/v3/Files/update", form);
            return (response.StatusCode, Body: await response.Content.ReadAsStringAsync());
        }));

        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict, a.StatusCode + " " + a.Body));
        // The number of winners is left open: updates that happen to run one after another can all
        // succeed.
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.Conflict), a => Assert.Contains("at the same time", a.Body));
        // Downloading through a fresh uri shows that the clean-up after the conflicts did not take
        // the blob the record now names.
        using var refresh = await api.GetAsync("api/v3/Files/refresh?id=" + id);
        var uri = (await ServerFixture.JsonAsync(refresh)).GetProperty("uri").GetString();
        using var http = new HttpClient();
        using var download = await http.GetAsync(uri);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        await AssertNoOrphansAsync();
    }
}
