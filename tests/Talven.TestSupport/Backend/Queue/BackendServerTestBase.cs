using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Http;
using Talven.Tests.Engine.Core;
using Talven.Tests.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Backend.Queue;

/// <summary>A headless engine whose Localhost endpoints point at the real local server, which holds no demo content.</summary>
public abstract class BackendServerTestBase(BackendServerFixture server) : BackendServerTestBase<BackendServerFixture>(server);

/// <summary>A headless engine whose Localhost endpoints point at the real local server that <typeparamref name="TServer"/> starts.</summary>
public abstract class BackendServerTestBase<TServer> : BackendTestBase, IClassFixture<TServer> where TServer : BackendServerFixture
{
    protected BackendServerTestBase(TServer server)
    {
        Server = server;
        BackendSettings.SetServerUrl(Env.Localhost, server.Url);
        BackendSettings.SetServerUrl(Env.Beta, server.Url);
        var setup = PlaceEnvironment(Env.Localhost);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = server.Url, TipsAndTricksUrl = server.Url });
    }

    protected BackendServerFixture Server { get; }

    private StorageManager? _storage;

    /// <summary>The connection under test, made on the main thread with the signed-in user's token.</summary>
    protected StorageManager Storage => _storage ??= MakeStorage();

    protected StorageManager MakeStorage(Func<CancellationToken, Task<string>>? tokenGetter = null)
    {
        var storage = new StorageManager(Containers.main, tokenGetter ?? (_ => Task.FromResult(Server.Token)));
        storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        return storage;
    }

    /// <summary>Runs async work on the main thread, stepping frames in real time until it ends.</summary>
    protected T Do<T>(Func<Task<T>> work)
    {
        T result = default!;
        Host.Wait(EngineLoop.RunOnMainThread(async () => result = await work()));
        return result;
    }

    protected void Do(Func<Task> work) => Host.Wait(EngineLoop.RunOnMainThread(work));

    /// <summary>Steps frames in real time until the condition holds: the queue's scheduler and workers run on the pool.</summary>
    protected void Until(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromMilliseconds(timeoutMs));
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Uploads a file through a plain client and gives its record as the backend sends it.</summary>
    protected BackendFileInfo Upload(string name, byte[] bytes, byte[]? thumbnail = null)
    {
        return Host.Wait(Task.Run(async () =>
        {
            using var client = Server.AuthorizedClient();
            using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", name } };
            if (thumbnail != null) form.Add(new ByteArrayContent(thumbnail), "Thumbnail", "thumb.png");
            using var response = await client.PostAsync("api/v3/Files/upload", form);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, body);
            return JsonHelper.FromJson<BackendFileInfo>(body);
        }));
    }

    /// <summary>
    /// A file the server would refuse now (a space it cannot read), as one stored before it checked or by another
    /// backend: a readable one is uploaded under the name, then its bytes are replaced in the server's blob store.
    /// </summary>
    protected BackendFileInfo UploadUnchecked(string name, byte[] bytes)
    {
        var file = Upload(name, "{}"u8.ToArray());
        string blob = new Uri(file.uri!).AbsolutePath.Split('/')[^1];
        var store = (Talven.Server.Storage.BlobStore)Server.Server.Services.GetService(typeof(Talven.Server.Storage.BlobStore))!;
        Host.Wait(store.WriteAsync(blob, bytes, CancellationToken.None));
        return file;
    }

    /// <summary>Uploads a file into a container with tags, as the builder uploads a procedure's language archives.</summary>
    protected BackendFileInfo UploadTaggedFile(string name, byte[] bytes, string container, params string[] tags) =>
        Host.Wait(Task.Run(async () =>
        {
            using var client = Server.AuthorizedClient();
            using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", name }, { new StringContent(container), "containers" } };
            foreach (var tag in tags) form.Add(new StringContent(tag), "tags");
            using var response = await client.PostAsync("api/v3/Files/upload", form);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, body);
            return JsonHelper.FromJson<BackendFileInfo>(body)!;
        }));

    protected static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The API requests the queue sent, by its "Request URI" log lines.</summary>
    protected string[] SentRequests => Texts.Where(t => t.StartsWith("[QueuedDownloader] Request URI ")).ToArray();

    public override void Dispose()
    {
        _storage?.Shutdown();
        base.Dispose();
    }
}
