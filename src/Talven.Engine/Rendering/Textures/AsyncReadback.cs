namespace Talven.Engine;

/// <summary>A pending or finished read-back of a texture's pixels.</summary>
public sealed class ReadbackRequest
{
    private byte[]? _data;

    internal ReadbackRequest(Texture source) => Source = source;

    /// <summary>
    /// A request that reads into <paramref name="buffer"/> (at least width x height x 4 bytes) each time it is
    /// asked with <see cref="AsyncReadback.Request(ReadbackRequest, Action{ReadbackRequest}?)"/>: nothing is allocated.
    /// </summary>
    public ReadbackRequest(Texture source, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(buffer);
        Source = source;
        Buffer = buffer;
        Done = true;
    }

    /// <summary>The buffer a reused request reads into; null for a one-off request.</summary>
    internal byte[]? Buffer { get; }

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

    internal void Restart()
    {
        Done = false;
        HasError = false;
        Error = null;
        _data = null;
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
    private static List<(ReadbackRequest Request, Action<ReadbackRequest>? Callback)> _pending = new();
    // The batch being finished; swapped with the pending list so a frame's read-backs allocate nothing.
    private static List<(ReadbackRequest Request, Action<ReadbackRequest>? Callback)> _finishing = new();

    static AsyncReadback() => StaticResets.Register("Rendering.AsyncReadback", () => { _pending.Clear(); _finishing.Clear(); });

    public static ReadbackRequest Request(Texture source, Action<ReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        RenderSystem.EnsureHooks();
        var r = new ReadbackRequest(source);
        _pending.Add((r, callback));
        return r;
    }

    /// <summary>Asks a reused request (made with its own buffer) again; it must have finished.</summary>
    public static void Request(ReadbackRequest request, Action<ReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Buffer is null) throw new ArgumentException("Only a request made with its own buffer can be asked again.", nameof(request));
        if (!request.Done) throw new InvalidOperationException("The read-back is still pending.");
        RenderSystem.EnsureHooks();
        request.Restart();
        _pending.Add((request, callback));
    }

    private static byte[] Read(ReadbackRequest r)
    {
        if (r.Buffer is not { } into) return ReadNow(r.Source);
        var source = r.Source;
        if (into.Length < source.Width * source.Height * 4)
            throw new ArgumentException($"The read-back buffer holds {into.Length} bytes; the {source.Width}x{source.Height} texture needs {source.Width * source.Height * 4}.");
        switch (source)
        {
            case RenderTexture rt:
                rt.EnsureCreated();
                RenderSystem.ReadTargetPixels(rt, 0, 0, rt.Width, rt.Height, into);
                break;
            case Texture2D t:
                t.ToRgba32().AsSpan().CopyTo(into);
                break;
            default:
                throw new ArgumentException("Only 2D textures and render textures can be read back.");
        }
        return into;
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
        if (_pending.Count == 0) return;
        // A callback may ask again: that goes to the fresh pending list, for the next frame.
        var batch = _pending;
        _pending = _finishing;
        _finishing = batch;
        try
        {
            foreach (var item in batch) Finish(item.Request, item.Callback);
        }
        finally
        {
            batch.Clear();
        }
    }

    private static void Finish(ReadbackRequest r, Action<ReadbackRequest>? cb)
    {
        try
        {
            if (r.Source.IsDestroyed) r.Fail("the texture was destroyed before the read-back ran");
            else r.Complete(Read(r), r.Source.Width, r.Source.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            r.Fail(e.Message);
        }
        if (cb is null) return;
        try { cb(r); }
        catch (Exception e) { Log.Exception(e); }
    }
}
