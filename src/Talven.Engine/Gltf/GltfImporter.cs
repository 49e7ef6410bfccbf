namespace Talven.Engine.Gltf;

/// <summary>
/// Loads glTF 2.0 files (GLB, or glTF JSON with external or embedded buffers and images). Reading,
/// decoding and conversion run on the thread pool; the engine objects are made on the main thread.
/// A file that cannot be imported gives a result with <see cref="GltfImport.Success"/> false and the
/// reason in <see cref="GltfImport.Error"/>; cancellation throws.
/// </summary>
public static class GltfImporter
{
    public static Task<GltfImport> LoadAsync(string path, GltfImportSettings? settings = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return LoadCoreAsync(() =>
        {
            if (!File.Exists(full)) throw new GltfImportException($"The model file '{path}' does not exist.");
            return File.ReadAllBytes(full);
        }, Path.GetFileName(full), Path.GetDirectoryName(full), settings ?? new GltfImportSettings(), cancellationToken);
    }

    /// <summary>Loads from bytes; external files are read from <see cref="GltfImportSettings.BaseDirectory"/>.</summary>
    public static Task<GltfImport> LoadAsync(byte[] data, GltfImportSettings? settings = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        settings ??= new GltfImportSettings();
        return LoadCoreAsync(() => data, "model", settings.BaseDirectory, settings, cancellationToken);
    }

    private static async Task<GltfImport> LoadCoreAsync(Func<byte[]> read, string sourceName, string? baseDirectory, GltfImportSettings settings,
        CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        GltfImport import = new(sourceName);
        try
        {
            var parsed = await Task.Run(() => GltfModelReader.Read(read(), sourceName, baseDirectory, settings, ct), ct).ConfigureAwait(false);
            await MainThread.SwitchAsync(ct);
            await import.BuildAsync(parsed, settings, ct);
            import.ReleaseImportData();
            return import;
        }
        catch (OperationCanceledException)
        {
            await MainThread.SwitchAsync(CancellationToken.None);
            import.Dispose();
            throw;
        }
        catch (Exception e)
        {
            await MainThread.SwitchAsync(CancellationToken.None);
            import.Dispose();
            settings.Logger?.Log(LogType.Error, e.Message);
            return GltfImport.Failed(sourceName, e);
        }
    }
}
