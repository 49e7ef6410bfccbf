using System.Security.Cryptography;

namespace Talven.Server.Storage;

/// <summary>
/// Byte storage on disk. A blob's path comes only from its server-made id (32 hex digits), never from a name
/// the client gave; writes go to a temporary file first so a broken upload never leaves half a blob.
/// </summary>
public sealed class BlobStore
{
    private readonly string _root;
    private readonly string _temp;

    /// <summary>Unfinished writes and parked deletes left this long are a stopped server's: other instances may share the folder.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    /// <param name="folder">Holds "blobs" and "tmp"; the data folder, or a folder several instances share.</param>
    public BlobStore(string folder)
    {
        _root = Path.Combine(folder, "blobs");
        _temp = Path.Combine(folder, "tmp");
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_temp);
        var abandoned = DateTime.UtcNow - AbandonedAfter;
        // Blobs parked for a delete that a crash cut short go back: their record may still be there.
        foreach (var parked in Directory.EnumerateFiles(_temp, "*.deleting"))
        {
            var id = Path.GetFileNameWithoutExtension(parked);
            if (IsValidId(id) && !File.Exists(PathOf(id)) && File.GetLastWriteTimeUtc(parked) < abandoned)
                TryMove(parked, PathOf(id));
        }
        foreach (var stale in Directory.EnumerateFiles(_temp))
            if (File.GetLastWriteTimeUtc(stale) < abandoned)
                TryDelete(stale);
    }

    /// <summary>Where unfinished writes and form buffers live; what is left there is removed at a later start.</summary>
    public string TempFolder => _temp;

    /// <summary>Whether a file can be made in the folder now (a read-only or full disk cannot).</summary>
    public static bool CanWrite(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    public static bool IsValidId(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private string PathOf(string id)
    {
        if (!IsValidId(id))
            throw new ArgumentException("Invalid blob id.", nameof(id));
        return Path.Combine(_root, id[..2], id);
    }

    /// <summary>Copies the stream into the blob; null when it holds more than maxBytes (nothing is kept then).</summary>
    public async Task<BlobWriteResult?> WriteAsync(string id, Stream source, long maxBytes, CancellationToken ct)
    {
        using var received = await ReceiveAsync(id, source, maxBytes, ct);
        if (received == null) return null;
        received.Place().Keep();
        return received.Written;
    }

    /// <summary>
    /// Copies the stream into a file of its own beside the blobs, to be placed as the blob's bytes later (or dropped
    /// when it is disposed unplaced); null when it holds more than maxBytes.
    /// </summary>
    public async Task<ReceivedBlob?> ReceiveAsync(string id, Stream source, long maxBytes, CancellationToken ct)
    {
        var target = PathOf(id);
        var temp = Path.Combine(_temp, id + "." + Guid.NewGuid().ToString("N"));
        long total = 0;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await source.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    if (total > maxBytes)
                    {
                        output.Close();
                        TryDelete(temp);
                        return null;
                    }
                    md5.AppendData(buffer, 0, read);
                    await output.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                await output.FlushAsync(ct);
                output.Flush(flushToDisk: true);
            }
            return new ReceivedBlob(target, temp, new BlobWriteResult(total, Convert.ToBase64String(md5.GetHashAndReset())));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Bytes received for a blob, not yet its own. <see cref="Place"/> makes them the blob's and sets what they replaced
    /// aside until <see cref="PlacedBlob.Keep"/>, or until <see cref="PlacedBlob.Undo"/> puts it back.
    /// </summary>
    public sealed class ReceivedBlob(string target, string temp, BlobWriteResult written) : IDisposable
    {
        public BlobWriteResult Written { get; } = written;

        public PlacedBlob Place()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string? aside = null;
            if (File.Exists(target))
            {
                aside = temp + ".replaced";
                File.Move(target, aside, overwrite: true);
            }
            try { File.Move(temp, target, overwrite: true); }
            catch
            {
                if (aside != null) File.Move(aside, target, overwrite: true);
                throw;
            }
            return new PlacedBlob(target, aside);
        }

        public void Dispose() => TryDelete(temp);
    }

    public sealed class PlacedBlob(string target, string? aside)
    {
        public void Keep()
        {
            if (aside != null) TryDelete(aside);
        }

        public void Undo()
        {
            if (aside != null) File.Move(aside, target, overwrite: true);
            else TryDelete(target);
        }
    }

    /// <summary>
    /// Holds the blob's lock, which every instance sharing the folder sees: a received upload is placed, and an upload
    /// published, only under it, so the bytes and the record change together. Waits while another holds it.
    /// </summary>
    public async Task<IDisposable> LockAsync(string id, CancellationToken ct)
    {
        var path = LockPath(id);
        var wait = 2;
        var giveUp = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                await Task.Delay(wait, ct);
                wait = Math.Min(wait * 2, 50);
            }
        }
    }

    /// <summary>How long <see cref="LockAsync"/> waits for another holder of a blob's lock; a holder keeps it for a database write.</summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(30);

    /// <summary>Drops the blob's lock file once nothing will take the lock again (the blob was published or removed).</summary>
    public void DropLock(string id) => TryDelete(LockPath(id));

    private string LockPath(string id) => IsValidId(id) ? Path.Combine(_temp, id + ".lock") : throw new ArgumentException("Invalid blob id.", nameof(id));

    public Task<BlobWriteResult> WriteAsync(string id, byte[] bytes, CancellationToken ct) =>
        WriteAsync(id, new MemoryStream(bytes, writable: false), long.MaxValue, ct)!;

    public bool Exists(string id) => IsValidId(id) && File.Exists(PathOf(id));

    public Stream OpenRead(string id) =>
        new FileStream(PathOf(id), FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);

    /// <summary>
    /// Moves the blobs aside, all or none, so a record can be removed with its bytes: when the record change
    /// then fails they go back; when a blob cannot be moved (a read-only folder) nothing has changed.
    /// </summary>
    public IReadOnlyList<(string Blob, string Parked)> Park(IEnumerable<string> ids)
    {
        var parked = new List<(string, string)>();
        try
        {
            foreach (var id in ids.Distinct())
            {
                var path = PathOf(id);
                if (!File.Exists(path))
                    continue;
                var aside = Path.Combine(_temp, id + ".deleting");
                File.Move(path, aside, overwrite: true);
                parked.Add((path, aside));
                // The move keeps the blob's age; a start elsewhere must not take this for a crashed delete.
                File.SetLastWriteTimeUtc(aside, DateTime.UtcNow);
            }
            return parked;
        }
        catch
        {
            Restore(parked);
            throw;
        }
    }

    public void Restore(IEnumerable<(string Blob, string Parked)> parked)
    {
        foreach (var (blob, aside) in parked)
            File.Move(aside, blob, overwrite: true);
    }

    public void Discard(IEnumerable<(string Blob, string Parked)> parked)
    {
        foreach (var (_, aside) in parked)
            TryDelete(aside);
    }

    /// <summary>Ids of the blob files on disk and when each was last written.</summary>
    public IEnumerable<(string Id, DateTime WrittenUtc)> List()
    {
        foreach (var path in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var id = Path.GetFileName(path);
            if (IsValidId(id) && Path.GetFileName(Path.GetDirectoryName(path)) == id[..2])
                yield return (id, File.GetLastWriteTimeUtc(path));
        }
    }

    public void Delete(string id)
    {
        if (IsValidId(id))
            TryDelete(PathOf(id));
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public sealed record BlobWriteResult(long Size, string Md5);
