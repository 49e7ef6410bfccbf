namespace Talven.Engine;

/// <summary>A pending or finished read-back of a texture's pixels.</summary>
public sealed class ReadbackRequest
{
    private byte[]? _data;

    internal ReadbackRequest(Texture source) => Source = source;

    public Texture Source { get; }
    public bool Done { get; internal set; }
    public bool HasError { get; internal set; }
    public string? Error { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Bottom-up RGBA32 bytes; throws while pending or after an error.</summary>
    public byte[] GetData()
    {
        if (!Done) throw new InvalidOperationException("The read-back has not finished yet.");
        if (HasError) throw new InvalidOperationException("The read-back failed: " + Error);
        return _data!;
    }

    internal void Complete(byte[] data, int width, int height)
    {
        _data = data;
        Width = width;
        Height = height;
        Done = true;
    }

    internal void Fail(string error)
    {
        HasError = true;
        Error = error;
        Done = true;
    }
}

/// <summary>
/// Read-backs that finish at the end of the frame they were asked in (after rendering), with a
/// completion callback on the main thread.
/// </summary>
public static class AsyncReadback
{
    private static readonly List<(ReadbackRequest Request, Action<ReadbackRequest>? Callback)> Pending = new();

    static AsyncReadback() => StaticResets.Register("Rendering.AsyncReadback", Pending.Clear);

    public static ReadbackRequest Request(Texture source, Action<ReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        RenderSystem.EnsureHooks();
        var r = new ReadbackRequest(source);
        Pending.Add((r, callback));
        return r;
    }

    /// <summary>Reads now and returns the bytes (bottom-up RGBA32).</summary>
    public static byte[] ReadNow(Texture source) => source switch
    {
        RenderTexture rt => rt.ReadPixels(),
        Texture2D t => t.ToRgba32().ToArray(),
        _ => throw new ArgumentException("Only 2D textures and render textures can be read back.", nameof(source)),
    };

    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var (r, cb) in batch)
        {
            try
            {
                if (r.Source.IsDestroyed) r.Fail("the texture was destroyed before the read-back ran");
                else r.Complete(ReadNow(r.Source), r.Source.Width, r.Source.Height);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                r.Fail(e.Message);
            }
            if (cb is null) continue;
            try { cb(r); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
