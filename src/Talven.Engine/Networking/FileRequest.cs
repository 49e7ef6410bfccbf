namespace Talven.Engine;

/// <summary>
/// A GET of a "file:///" address (the rest percent-encoded): the file is read on the thread pool with
/// progress, and the answer is set on the thread that sent the request (the main thread).
/// </summary>
public sealed class FileRequest
{
    public const string Scheme = "file:///";
    private const int ChunkSize = 1 << 16;

    private volatile float _progress;

    private FileRequest(string address)
    {
        Address = address;
    }

    public string Address { get; }

    public float Progress => _progress;

    public bool IsDone { get; private set; }

    public byte[]? Data { get; private set; }

    /// <summary>The failure's text, or none after a success.</summary>
    public string? Error { get; private set; }

    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>The address of a local path: one leading "/" dropped, the rest escaped ("/" included).</summary>
    public static string AddressOf(string path) => Scheme + Uri.EscapeDataString(path.StartsWith('/') ? path[1..] : path);

    public static FileRequest Get(string address)
    {
        var request = new FileRequest(address);
        request.Completion = request.Run();
        return request;
    }

    private async Task Run()
    {
        try
        {
            if (!Address.StartsWith(Scheme, StringComparison.Ordinal)) throw new ArgumentException("Not a file address: " + Address);
            var rest = Uri.UnescapeDataString(Address[Scheme.Length..]);
            var path = Path.IsPathRooted(rest) ? rest : "/" + rest;
            Data = await Task.Run(() => Read(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = e.Message;
        }
        _progress = 1f;
        IsDone = true;
    }

    private byte[] Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize);
        long length = stream.Length;
        var data = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = stream.Read(data, read, (int)Math.Min(ChunkSize, length - read));
            if (n == 0) throw new IOException("The file ended early: " + path);
            read += n;
            _progress = (float)read / length;
        }
        return data;
    }
}
