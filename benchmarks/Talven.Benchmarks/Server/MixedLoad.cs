using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;

namespace Talven.Benchmarks.Server;

/// <summary>
/// Many clients at once against the local server in its own process: sign-ins, searches, uploads and downloads
/// for a fixed time, then every uploaded file downloaded again and compared byte for byte. Reports throughput,
/// latency per kind of call, errors and the server's peak memory.
///   dotnet run -c Release --project benchmarks/Talven.Benchmarks -- mixed-load [--clients 200] [--seconds 60] [--instances 1]
///     [--rate calls-a-second] [--cores per-instance] [--first-core 0]
/// With --instances N it starts N servers and spreads the clients over them, each file checked through another
/// instance than the one it was uploaded through; the shared database, Redis, key and blob folders then come
/// from the environment (Database__Provider, Database__ConnectionString, Rooms__Redis, KeyFolder,
/// Storage__BlobFolder), as scripts/scale-test.sh --bench sets them.
/// With --rate the clients together start that many calls a second on a fixed timetable, whatever the answers
/// take, and a call's time counts from when it was due (a server that falls behind shows in the latency, not in
/// fewer calls). With --cores each instance runs on its own cores (taskset), as on machines of that size.
/// </summary>
public static class MixedLoad
{
    private const string ClientId = "LoadClient";
    private const string Secret = "load-client-secret";
    private const string Password = "load-password-1";
    private const int Users = 20;
    private const int FileBytes = 32 * 1024;
    private const int KeptPerClient = 5;

    private enum Call { SignIn, Search, Upload, Download }

    private sealed record Uploaded(string Id, int Seed, string Workspace, int Instance);

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 60);
        var instances = Math.Max(1, Option(args, "--instances", 1));
        var rate = Option(args, "--rate", 0);
        var cores = Option(args, "--cores", 0);
        var firstCore = Option(args, "--first-core", 0);
        var warmup = TimeSpan.FromSeconds(Option(args, "--warmup", 0));
        var folder = Path.Combine(Path.GetTempPath(), "talven-load", Guid.NewGuid().ToString("N"));
        var servers = new List<Process>();
        var https = new List<HttpClient>();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients + 16, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        try
        {
            for (var n = 0; n < instances; n++)
            {
                var port = FreePort();
                servers.Add(StartServer(Path.Combine(folder, "instance-" + n), port, cores > 0 ? $"{firstCore + n * cores}-{firstCore + (n + 1) * cores - 1}" : null));
                https.Add(new HttpClient(handler, disposeHandler: false) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) });
            }
            for (var n = 0; n < instances; n++)
                await WaitForServer(https[n], servers[n]);
            return await MeasureAsync(clients, seconds, warmup, rate, servers, https);
        }
        finally
        {
            foreach (var http in https) http.Dispose();
            foreach (var server in servers)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
                server.Dispose();
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task<int> MeasureAsync(int clients, int seconds, TimeSpan warmup, int rate, List<Process> servers, List<HttpClient> https)
    {
        var timings = new ConcurrentBag<(Call Call, double Ms)>();
        var errors = new ConcurrentDictionary<string, int>();
        var uploads = new ConcurrentBag<Uploaded>();
        var stop = DateTime.UtcNow + warmup + TimeSpan.FromSeconds(seconds);
        var peaks = servers.Select(s => new PeakMemory(s)).ToList();
        Console.WriteLine($"[Load] {clients} clients for {seconds} s against {string.Join(", ", https.Select(h => h.BaseAddress))}"
            + (rate > 0 ? $", {rate} calls a second in all" : ", each call after the one before")
            + (warmup > TimeSpan.Zero ? $", after {warmup.TotalSeconds:F0} s not counted" : ""));
        var clock = Stopwatch.StartNew();
        // Each client's calls are due at its own steady pace, the clients' timetables spread over one period.
        var period = rate > 0 ? TimeSpan.FromSeconds((double)clients / rate) : TimeSpan.Zero;
        var running = Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() =>
            RunClient(i, i % https.Count, https[i % https.Count], stop, new Timetable(clock, period, period * i / clients), warmup, timings, errors, uploads))));
        await Task.WhenAny(running, Task.Delay(warmup));
        var cpuBefore = ServerCpu(servers);
        await running;
        var elapsed = (clock.Elapsed - warmup).TotalSeconds;
        var cpu = ServerCpu(servers) - cpuBefore;

        Console.WriteLine($"[Load] Checking {uploads.Count} uploaded files byte for byte" + (https.Count > 1 ? ", each through another instance" : ""));
        var mismatches = await VerifyAll(https, uploads.ToList(), errors);
        foreach (var peak in peaks) peak.Sample();
        Console.WriteLine();
        Console.WriteLine("| call | count | per second | p50 ms | p99 ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var group in timings.GroupBy(t => t.Call).OrderBy(g => g.Key))
        {
            var ms = group.Select(t => t.Ms).Order().ToArray();
            Console.WriteLine($"| {group.Key} | {ms.Length} | {ms.Length / elapsed:F0} | {Percentile(ms, 0.5):F1} | {Percentile(ms, 0.99):F1} |");
        }
        var all = timings.Select(t => t.Ms).Order().ToArray();
        Console.WriteLine($"| all | {all.Length} | {all.Length / elapsed:F0} | {Percentile(all, 0.5):F1} | {Percentile(all, 0.99):F1} |");
        Console.WriteLine();
        Console.WriteLine($"[Load] Errors: {errors.Values.Sum()}" + string.Concat(errors.Select(e => $"\n  {e.Value} x {e.Key}")));
        Console.WriteLine($"[Load] Uploaded files that did not come back byte for byte: {mismatches} of {uploads.Count}");
        Console.WriteLine($"[Load] Server peak memory (resident): {string.Join(" + ", peaks.Select(p => p.PeakBytes / (1024 * 1024) + " MB"))}");
        // Throughput depends on what else the machine runs; the processor time per call much less so.
        Console.WriteLine($"[Load] Server processor time while loaded: {cpu.TotalSeconds:F0} s, {cpu.TotalMilliseconds / Math.Max(1, all.Length):F1} ms per call, {cpu.TotalSeconds / elapsed:F1} cores on average");
        return errors.IsEmpty && mismatches == 0 ? 0 : 1;
    }

    /// <summary>When a client's next call is due: at once after the last when the period is zero.</summary>
    private sealed class Timetable(Stopwatch clock, TimeSpan period, TimeSpan offset)
    {
        private TimeSpan _next = offset;

        public async Task<TimeSpan> NextAsync()
        {
            if (period == TimeSpan.Zero)
                return clock.Elapsed;
            var due = _next;
            _next += period;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            return due;
        }

        public TimeSpan Now => clock.Elapsed;
    }

    private static async Task RunClient(int index, int instance, HttpClient http, DateTime stop, Timetable timetable, TimeSpan warmup, ConcurrentBag<(Call, double)> timings,
        ConcurrentDictionary<string, int> errors, ConcurrentBag<Uploaded> uploads)
    {
        var random = new Random(index);
        var user = index % Users;
        var workspace = "load-ws-" + user;
        var container = "client-" + index;
        var kept = new List<Uploaded>();
        string? token = null;
        while (DateTime.UtcNow < stop)
        {
            var roll = random.Next(100);
            var call = token == null || roll < 5 ? Call.SignIn : roll < 45 ? Call.Search : roll < 65 || kept.Count == 0 ? Call.Upload : Call.Download;
            var due = await timetable.NextAsync();
            if (DateTime.UtcNow >= stop)
                break;
            try
            {
                switch (call)
                {
                    case Call.SignIn:
                        token = await SignIn(http, user);
                        break;
                    case Call.Search:
                        await Search(http, token!, workspace, container);
                        break;
                    case Call.Upload:
                        var seed = random.Next();
                        var id = await Upload(http, token!, workspace, container, seed);
                        var record = new Uploaded(id, seed, workspace, instance);
                        uploads.Add(record);
                        kept.Add(record);
                        if (kept.Count > KeptPerClient) kept.RemoveAt(0);
                        break;
                    case Call.Download:
                        var file = kept[random.Next(kept.Count)];
                        if (!await DownloadMatches(http, token!, file))
                            throw new InvalidDataException("a download differs from its upload");
                        break;
                }
                if (due >= warmup)
                    timings.Add((call, (timetable.Now - due).TotalMilliseconds));
            }
            catch (Exception e)
            {
                errors.AddOrUpdate(call + ": " + Short(e), 1, (_, n) => n + 1);
            }
        }
    }

    private static async Task<string> SignIn(HttpClient http, int user)
    {
        using var response = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["Username"] = $"load{user}@example.test", ["Password"] = Password, ["grant_type"] = "password",
            ["scope"] = "openid offline_access", ["client_id"] = ClientId, ["client_secret"] = Secret,
        }));
        await EnsureOk(response);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
    }

    private static HttpRequestMessage Api(HttpMethod method, string path, string token, string workspace, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("TW-Workspace", workspace);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        return request;
    }

    private static async Task Search(HttpClient http, string token, string workspace, string container)
    {
        using var request = Api(HttpMethod.Get, $"api/v3/Files/search?Containers={container}&IncludeSharedWorkspace=False&IncludeContentMetadata=False", token, workspace);
        using var response = await http.SendAsync(request);
        await EnsureOk(response);
        await Body(response);
    }

    private static byte[] Bytes(int seed)
    {
        var bytes = new byte[FileBytes];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static async Task<string> Upload(HttpClient http, string token, string workspace, string container, int seed)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(container), "containers" },
            { new ByteArrayContent(Bytes(seed)), "File", $"load-{seed}.bin" },
        };
        using var request = Api(HttpMethod.Post, "api/v3/Files/upload", token, workspace, form);
        using var response = await http.SendAsync(request);
        await EnsureOk(response);
        return JsonDocument.Parse(await Body(response)).RootElement.GetProperty("id").GetString()!;
    }

    private static async Task<bool> DownloadMatches(HttpClient http, string token, Uploaded file)
    {
        using var refresh = Api(HttpMethod.Get, "api/v3/Files/refresh?id=" + file.Id, token, file.Workspace);
        using var answer = await http.SendAsync(refresh);
        await EnsureOk(answer);
        var uri = JsonDocument.Parse(await Body(answer)).RootElement.GetProperty("uri").GetString()!;
        using var download = await http.GetAsync(uri);
        await EnsureOk(download);
        return (await download.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(Bytes(file.Seed));
    }

    private static async Task<int> VerifyAll(List<HttpClient> https, List<Uploaded> uploads, ConcurrentDictionary<string, int> errors)
    {
        var tokens = new ConcurrentDictionary<string, string>();
        var mismatches = 0;
        await Parallel.ForEachAsync(uploads, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (file, _) =>
        {
            var http = https[(file.Instance + 1) % https.Count];
            try
            {
                var user = int.Parse(file.Workspace["load-ws-".Length..]);
                if (!tokens.TryGetValue(file.Workspace, out var token))
                    tokens[file.Workspace] = token = await SignIn(http, user);
                if (!await DownloadMatches(http, token, file))
                    Interlocked.Increment(ref mismatches);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref mismatches);
                errors.AddOrUpdate("Verify: " + Short(e), 1, (_, n) => n + 1);
            }
        });
        return mismatches;
    }

    // API answers come gzipped, as the client asks for them.
    private static async Task<byte[]> Body(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsByteArrayAsync();
        if (!response.Content.Headers.ContentEncoding.Contains("gzip"))
            return body;
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return plain.ToArray();
    }

    private static async Task EnsureOk(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{(int)response.StatusCode} {(await response.Content.ReadAsStringAsync()).Split('\n')[0]}", null, response.StatusCode);
    }

    private static string Short(Exception e) => e.GetType().Name + " " + e.Message.Split('\n')[0];

    private static Process StartServer(string folder, int port, string? cores)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Talven.Server.dll");
        var start = new ProcessStartInfo(cores == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        // taskset starts the runtime on those cores, so it sizes its collector and thread pool to them as well.
        if (cores != null)
            foreach (var a in new[] { "-c", cores, "dotnet" })
                start.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--DataFolder", folder, "--Logging:LogLevel:Default", "Warning",
                     $"--Identity:Clients:0:ClientId={ClientId}", $"--Identity:Clients:0:ClientSecret={Secret}",
                     "--Demo:Organizations:0:Id=load-org", "--Demo:Organizations:0:Name=Load" })
            start.ArgumentList.Add(a);
        for (var u = 0; u < Users; u++)
        {
            start.ArgumentList.Add($"--Demo:Organizations:0:Workspaces:{u}:Id=load-ws-{u}");
            start.ArgumentList.Add($"--Demo:Users:{u}:Email=load{u}@example.test");
            start.ArgumentList.Add($"--Demo:Users:{u}:Password={Password}");
            start.ArgumentList.Add($"--Demo:Users:{u}:Memberships:0:WorkspaceId=load-ws-{u}");
            start.ArgumentList.Add($"--Demo:Users:{u}:Memberships:0:Role=2");
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitForServer(HttpClient http, Process server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (server.HasExited)
                throw new InvalidOperationException("The server stopped at start with code " + server.ExitCode + ".");
            try
            {
                using var response = await http.GetAsync("api/v3/users/version-check");
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The server did not answer within 60 s.");
            await Task.Delay(200);
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static TimeSpan ServerCpu(List<Process> servers)
    {
        var total = TimeSpan.Zero;
        foreach (var server in servers)
        {
            server.Refresh();
            total += server.TotalProcessorTime;
        }
        return total;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>The server's peak resident memory, as the kernel counts it (VmHWM), read while it runs.</summary>
    private sealed class PeakMemory
    {
        private readonly Process _server;
        private long _peak;

        public PeakMemory(Process server)
        {
            _server = server;
            _ = Task.Run(async () =>
            {
                while (!server.HasExited)
                {
                    Sample();
                    await Task.Delay(500);
                }
            });
        }

        public long PeakBytes => Interlocked.Read(ref _peak);

        public void Sample()
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_server.Id}/status"))
                    if (line.StartsWith("VmHWM:"))
                        Interlocked.Exchange(ref _peak, Math.Max(PeakBytes, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024));
            }
            catch (Exception e) when (e is IOException or FormatException or InvalidOperationException)
            {
                // The process ended, or this is not Linux: the figure stays what it was.
            }
        }
    }
}
