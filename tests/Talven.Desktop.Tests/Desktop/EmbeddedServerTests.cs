using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Desktop;
using Talven.Engine;
using Talven.Server;
using Talven.Server.Data;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Server;

namespace Talven.Tests.Desktop;

// These tests block the thread as a quitting host does; the blocking wait is what they check.
#pragma warning disable xUnit1031

/// <summary>The desktop program's in-process server, started and stopped from the main thread as the program does.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class EmbeddedServerTests : RuntimeTestBase
{
    private const int FileBytes = 48 * 1024 * 1024;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-embedded-tests", Guid.NewGuid().ToString("N"));

    // A start gives itself up once its log falls silent for its bound; a wall-clock wait of the test's own would only
    // measure how busy the machine is.
    private static readonly int StartWait = (int)EmbeddedServer.StartCap.TotalMilliseconds;

    private LocalServerOptions Options() => new()
    {
        DataFolder = _folder,
        Settings = ServerFixture.TestSettings(new Dictionary<string, string?> { ["Storage:MaxUploadBytes"] = (FileBytes * 2).ToString() }),
        ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
    };

    [Fact]
    public void A_start_that_falls_silent_is_given_up_and_one_that_keeps_logging_is_waited_for()
    {
        // Stalled: a start step that never ends and says nothing.
        var stalled = Options();
        stalled.ConfigureServices = s => s.AddHostedService(_ => new StartStep(TimeSpan.FromDays(1), null));
        var given = EmbeddedServer.Start(stalled, TimeSpan.FromSeconds(8));
        var failure = Assert.ThrowsAny<Exception>(() => Host.Wait(given.Ready, StartWait));
        Assert.Contains("made no progress for 8 s", (failure as AggregateException)?.InnerException?.Message ?? failure.Message);
        Assert.True(given.Failed);
        given.Stop(TimeSpan.FromSeconds(15));

        // Slow but going on: a step far longer than the bound that logs as it goes. The bound leaves room for the rest
        // of the start, whose own quiet stretches grow on a busy machine. Before the host has its logging the start
        // cannot say anything: a building that outlasts the bound is no stall either.
        var slow = Options();
        slow.DataFolder = _folder + "-slow";
        slow.ConfigureServices = s =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(9));
            s.AddHostedService(p => new StartStep(TimeSpan.FromSeconds(20), p.GetRequiredService<ILogger<EmbeddedServerTests>>()));
        };
        var waited = EmbeddedServer.Start(slow, TimeSpan.FromSeconds(8));
        try
        {
            Host.Wait(waited.Ready, StartWait);
            Assert.False(waited.Failed);
        }
        finally
        {
            Assert.True(waited.Stop(TimeSpan.FromSeconds(15)));
        }
    }

    [Fact]
    public void A_silent_stretch_past_the_bound_is_no_stall_while_the_program_gets_few_frames()
    {
        // A busy machine: the program draws a few frames a second, and a quiet step of the start outlasts the bound.
        var starved = Options();
        starved.ConfigureServices = s => s.AddHostedService(_ => new StartStep(TimeSpan.FromSeconds(12), null));
        var start = EmbeddedServer.Start(starved, TimeSpan.FromSeconds(4));
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!start.Ready.IsCompleted && clock.Elapsed < TimeSpan.FromMinutes(5))
            {
                Host.Step(1);
                Thread.Sleep(100);
            }
            Assert.True(start.Ready.IsCompletedSuccessfully, "the start was given up: " + start.Ready.Exception?.InnerException?.Message);
        }
        finally
        {
            Assert.True(start.Stop(TimeSpan.FromSeconds(15)));
        }
    }

    /// <summary>A step of the server's start that takes its time, logging as it goes or not at all.</summary>
    private sealed class StartStep(TimeSpan length, ILogger? log) : Microsoft.Extensions.Hosting.IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            var end = DateTime.UtcNow + length;
            while (DateTime.UtcNow < end)
            {
                await Task.Delay(200, cancellationToken);
                log?.LogTrace("[Test] start step going on");
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    [Fact]
    public void A_stop_on_the_main_thread_with_a_download_in_flight_ends_it_and_keeps_what_was_stored()
    {
        var server = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        var address = Host.Wait(server.Ready, StartWait);
        var bytes = new byte[FileBytes];
        new Random(7).NextBytes(bytes);
        var uri = Host.Wait(Task.Run(() => UploadAsync(address, bytes)), 60000);

        // Each 512 KiB of body takes 2 s to land until the stop has returned: the download is in flight when it comes.
        var progress = new ProgressHolder("in flight");
        var slow = new SlowStream(File.Create(Path.Combine(_folder, "partial.bin")), TimeSpan.FromSeconds(0.5));
        var download = Task.Run(async () =>
        {
            await using var output = slow;
            using var client = new HttpClient();
            return await QueuedDownloader.DownloadToStream(CancellationToken.None, client, uri, output, bytes.Length, progress);
        });
        Host.RunUntil(() => progress.GetProgress() > 0f, 100000, "the download's first bytes");

        // The program's own situation: the engine's queue is current and nothing drains it while the stop waits.
        Assert.IsType<MainThreadContext>(SynchronizationContext.Current);
        Assert.True(server.Stop(TimeSpan.FromSeconds(15)), "the stop waited for the download");
        // What the sockets still hold (megabytes on loopback) now lands at once: a download the stop ended fails
        // short of the whole file, one it missed would finish whole.
        slow.Release();
        Assert.True(download.Wait(TimeSpan.FromSeconds(20)), "the download outlived the server");
        Assert.NotEqual(HttpStatusCode.OK, download.Result.StatusCode);

        var again = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        try
        {
            var now = Host.Wait(again.Ready, StartWait);
            using var client = new HttpClient();
            // The record, the blob and the signing key all survived: the old signed address, on the new port, serves the whole file.
            var moved = new UriBuilder(uri) { Port = now.Port }.Uri;
            Assert.Equal(bytes, Host.Wait(client.GetByteArrayAsync(moved), 60000));
        }
        finally
        {
            Assert.True(again.Stop(TimeSpan.FromSeconds(15)));
        }
    }

    [Fact]
    public void The_built_in_settings_seed_three_demo_users_that_a_sign_in_names_apart()
    {
        var server = EmbeddedServer.Start(new LocalServerOptions { DataFolder = _folder, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) },
            TimeSpan.FromSeconds(60));
        try
        {
            Host.Wait(server.Ready, StartWait);
            string?[] names = new[] { "demo", "demo2", "demo3" }.Select(u => Host.Wait(server.DemoUserNameAsync(u), 30000)).ToArray();
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
            Assert.Equal(3, names.Distinct().Count());
            Assert.Equal(names[0], Host.Wait(server.DemoUserNameAsync(null), 30000));
            Assert.NotNull(Host.Wait(server.DemoTokenAsync("demo3", CancellationToken.None), 30000));
            // Not a seeded user, and not the second route's account either: nothing to sign in with.
            Assert.Null(Host.Wait(server.DemoUserNameAsync("demo4"), 30000));
            Assert.Null(Host.Wait(server.DemoAccountAsync("sso"), 30000));
        }
        finally
        {
            server.Stop(TimeSpan.FromSeconds(15));
        }
    }

    [Fact]
    public void The_listening_server_is_told_of_on_the_pool_while_the_main_thread_is_held()
    {
        Uri? told = null;
        using var listening = new ManualResetEventSlim();
        var server = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60), address =>
        {
            told = address;
            listening.Set();
        });
        try
        {
            // The main thread runs no frame meanwhile, as while a scene builds: a second program must still find the server.
            Assert.True(listening.Wait(StartWait), "the listening server was not told of");
            Assert.Equal(Host.Wait(server.Ready, StartWait), told);
        }
        finally
        {
            Assert.True(server.Stop(TimeSpan.FromSeconds(15)));
        }
    }

    [Fact]
    public void A_stop_while_the_server_is_still_starting_cancels_it_and_the_next_start_works()
    {
        var server = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        // As a quit signal does: the stop begins at once, and the program's own stop later waits for that one.
        server.BeginStop();
        var ended = Assert.ThrowsAny<Exception>(() => Host.Wait(server.Ready, StartWait));
        Assert.IsAssignableFrom<OperationCanceledException>(ended);
        Assert.True(server.Stop(TimeSpan.FromSeconds(15)));

        var again = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        try
        {
            var address = Host.Wait(again.Ready, StartWait);
            using var http = new HttpClient { BaseAddress = address };
            using var login = Host.Wait(http.PostAsync("connect/token", ServerFixture.PasswordForm()), 60000);
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        finally
        {
            Assert.True(again.Stop(TimeSpan.FromSeconds(15)));
        }
    }

    [Fact]
    public void A_restart_on_the_same_data_listens_on_the_port_it_had_and_one_taken_meanwhile_gives_way_to_a_free_one()
    {
        // A second program started with --server on the first one's address finds it again after the first restarts.
        var first = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        var address = Host.Wait(first.Ready, StartWait);
        Assert.True(first.Stop(TimeSpan.FromSeconds(15)));
        var again = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        try
        {
            Assert.Equal(address, Host.Wait(again.Ready, StartWait));
        }
        finally
        {
            Assert.True(again.Stop(TimeSpan.FromSeconds(15)));
        }

        // Another program took the port while this one was closed: the start goes on elsewhere.
        var other = new System.Net.Sockets.TcpListener(IPAddress.Loopback, address.Port);
        other.Start();
        var moved = EmbeddedServer.Start(Options(), TimeSpan.FromSeconds(60));
        try
        {
            var elsewhere = Host.Wait(moved.Ready, StartWait);
            Assert.NotEqual(address.Port, elsewhere.Port);
            using var http = new HttpClient { BaseAddress = elsewhere };
            using var login = Host.Wait(http.PostAsync("connect/token", ServerFixture.PasswordForm()), 60000);
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        finally
        {
            other.Stop();
            Assert.True(moved.Stop(TimeSpan.FromSeconds(15)));
        }
        // The port it moved to is the one kept now.
        Assert.NotEqual(address.Port.ToString(), File.ReadAllText(EmbeddedServerPort.PathIn(_folder)));
    }

    private static async Task<string> UploadAsync(Uri address, byte[] bytes)
    {
        using var http = new HttpClient { BaseAddress = address };
        using var login = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        http.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", "kept.bin" } };
        using var response = await http.PostAsync("api/v3/Files/upload", form);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("uri").GetString()!;
    }

    public override void Dispose()
    {
        base.Dispose();
        DatabaseSetup.ReleaseSqlitePool(_folder);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
