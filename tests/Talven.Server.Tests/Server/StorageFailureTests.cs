using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Talven.Server;

namespace Talven.Tests.Server;

/// <summary>The data folder under trouble: read-only, and left behind by a killed server.</summary>
public sealed class StorageFailureTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartServerAsync(_folder);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private async Task<HttpClient> ApiAsync()
    {
        var http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (await ServerFixture.JsonAsync(login)).GetProperty("access_token").GetString());
        http.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        return http;
    }

    private string BlobPath(string id) => Path.Combine(_folder, "blobs", id[..2], id);

    // Stopped first, the server's last connection closes while the folder can still be written, which removes the
    // database's -wal and -shm files unless the server keeps them; the start in the read-only folder needs them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_only_data_folder_answers_503_loses_nothing_and_still_starts(bool stoppedBeforeItTurnedReadOnly)
    {
        using var api = await ApiAsync();
        var bytes = Encoding.UTF8.GetBytes("kept through it all");
        var record = await FileFlow.UploadAsync(api, "kept.txt", bytes, [], []);
        var id = record.GetProperty("id").GetString()!;
        if (stoppedBeforeItTurnedReadOnly) await _server.DisposeAsync();

        using (new ReadOnlyFolder(_folder))
        {
            if (stoppedBeforeItTurnedReadOnly) _server = await ServerFixture.StartServerAsync(_folder);
            using var client = Rebase(api);
            using (var delete = await client.DeleteAsync("api/v3/Files/delete?id=" + id))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, delete.StatusCode);
                // Which store refuses first (the blob's folder, or SQLite as read-only or as an I/O error) depends on timing.
                Assert.Matches("The (database|data folder) cannot be (read or )?written", await delete.Content.ReadAsStringAsync());
            }
            using (var upload = await client.PostAsync("api/v3/Files/upload", new MultipartFormDataContent { { new ByteArrayContent(new byte[100_000]), "File", "new.bin" } }))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, upload.StatusCode);
                Assert.NotEmpty(await upload.Content.ReadAsStringAsync());
            }

            await _server.DisposeAsync();
            _server = await ServerFixture.StartServerAsync(_folder);
            var found = Assert.Single(await FileFlow.SearchAsync(Rebase(api)), f => f.GetProperty("id").GetString() == id);
            using var download = new HttpClient();
            Assert.Equal(bytes, await download.GetByteArrayAsync(found.GetProperty("uri").GetString()));
        }
    }

    [Fact]
    public async Task A_damaged_database_fails_the_start_as_damage_and_set_aside_the_next_start_makes_a_new_one()
    {
        await _server.DisposeAsync();
        string database = Path.Combine(_folder, "talven.db");
        foreach (string journal in new[] { database + "-wal", database + "-shm" }) File.Delete(journal);
        byte[] damaged = new byte[20000];
        new Random(3).NextBytes(damaged);
        File.WriteAllBytes(database, damaged);

        var failure = await Assert.ThrowsAsync<Talven.Server.Data.DamagedDatabaseException>(() => ServerFixture.StartServerAsync(_folder));
        Assert.Equal(_folder, failure.DataFolder);
        string aside = Talven.Server.Data.DamagedDatabaseException.SetAside(_folder, new DateTime(2027, 1, 2, 3, 4, 5));
        Assert.Equal(database + ".damaged-20270102-030405", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        _server = await ServerFixture.StartServerAsync(_folder);
        using var api = await ApiAsync();
        Assert.NotNull(api.DefaultRequestHeaders.Authorization);
    }

    [Fact]
    public async Task Another_server_stopping_in_the_process_leaves_this_ones_database_open()
    {
        using var api = await ApiAsync();
        await FileFlow.UploadAsync(api, "kept.txt", [1, 2, 3], [], []);
        var neighbour = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await (await ServerFixture.StartServerAsync(neighbour)).DisposeAsync();
        }
        finally
        {
            try { Directory.Delete(neighbour, true); } catch (IOException) { }
        }

        // Closing this server's last connection would remove these, and a folder made read-only next could not
        // make them again: its start would fail.
        var database = Path.Combine(_folder, Talven.Server.Data.DatabaseSetup.SqliteFileName);
        Assert.True(File.Exists(database + "-wal") && File.Exists(database + "-shm"), "the database's connections were closed");
    }

    private HttpClient Rebase(HttpClient api)
    {
        var client = new HttpClient { BaseAddress = _server.BaseAddress };
        client.DefaultRequestHeaders.Authorization = api.DefaultRequestHeaders.Authorization;
        client.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        return client;
    }

    [Fact]
    public async Task A_start_sweeps_old_blob_files_no_record_names()
    {
        using var api = await ApiAsync();
        var record = await FileFlow.UploadAsync(api, "named.bin", [1, 2, 3], [], []);
        var named = new Uri(record.GetProperty("uri").GetString()!).Segments[^1];
        var old = new string('a', 32);
        var fresh = new string('b', 32);
        foreach (var orphan in new[] { old, fresh })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(BlobPath(orphan))!);
            await File.WriteAllBytesAsync(BlobPath(orphan), [9]);
        }
        File.SetLastWriteTimeUtc(BlobPath(old), DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(BlobPath(named), DateTime.UtcNow.AddDays(-1));

        await _server.DisposeAsync();
        _server = await ServerFixture.StartServerAsync(_folder);

        Assert.False(File.Exists(BlobPath(old)));
        Assert.True(File.Exists(BlobPath(fresh)), "an upload still under way keeps its bytes");
        Assert.True(File.Exists(BlobPath(named)));
    }

    [Fact]
    public async Task Form_buffers_are_kept_in_the_data_folder()
    {
        using var api = await ApiAsync();
        var tmp = Path.Combine(_folder, "tmp");
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(_server.BaseAddress.Host, _server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var head = "POST /api/v3/Files/upload HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: " + api.DefaultRequestHeaders.Authorization +
                   "\r\nTW-Workspace: " + ServerFixture.Workspace + "\r\nContent-Type: multipart/form-data; boundary=x\r\nContent-Length: 250000\r\n\r\n" +
                   "--x\r\nContent-Disposition: form-data; name=\"File\"; filename=\"a.bin\"\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(new byte[200_000]);

        // The part is larger than what is held in memory, so it is buffered on disk while the body is still coming.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Directory.EnumerateFiles(tmp).Any())
        {
            Assert.True(DateTime.UtcNow < deadline, "no form buffer appeared in " + tmp);
            await Task.Delay(20);
        }
    }
}
