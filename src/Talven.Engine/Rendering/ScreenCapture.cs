namespace Talven.Engine;

/// <summary>Screenshots of the whole window, taken after the frame is drawn and before it is shown.</summary>
public static class ScreenCapture
{
    private static readonly List<(string Path, Action<string, Exception?>? Done)> Pending = new();

    static ScreenCapture() => StaticResets.Register("Rendering.ScreenCapture", Pending.Clear);

    /// <summary>Writes a PNG of this frame to the path at the end of the frame.</summary>
    public static void CaptureScreenshot(string path, Action<string, Exception?>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        RenderSystem.EnsureHooks();
        Pending.Add((Path.GetFullPath(path), done));
    }

    /// <summary>The screen as it is now (call it after rendering, e.g. from an end-of-frame routine).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        int w = Screen.Width, h = Screen.Height;
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "Screenshot" };
        t.LoadRawTextureData(RenderSystem.ReadTargetPixels(null, 0, 0, w, h));
        t.Apply();
        return t;
    }

    public static void CaptureScreenshotIntoRenderTexture(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.EnsureCreated();
        RenderSystem.EnsureScreenDrawn();
        if (RenderSystem.Backend.TryCopyTarget(null, target))
        {
            target.ContentVersion++;
            return;
        }
        var shot = CaptureScreenshotAsTexture();
        Graphics.Blit(shot, target);
        EngineObject.DestroyImmediate(shot);
    }

    public static byte[] EncodeScreenToPng()
    {
        int w = Screen.Width, h = Screen.Height;
        return ImageCodec.EncodePng(RenderSystem.ReadTargetPixels(null, 0, 0, w, h), w, h);
    }

    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        byte[]? png = null;
        foreach (var (path, done) in batch)
        {
            Exception? error = null;
            try
            {
                png ??= EncodeScreenToPng();
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, png);
                Log.Info($"[Screenshot] wrote {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error = e;
                Log.Error($"[Screenshot] could not write {path}: {e.Message}");
            }
            try { done?.Invoke(path, error); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
