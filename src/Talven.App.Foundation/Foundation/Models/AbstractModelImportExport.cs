/*
 * Sets the asynchronous contract for loading a model file into a scene hierarchy and exporting one
 * back. Both operations are virtual and not abstract, so a format class can override just the
 * direction it supports.
 */
using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>The base of every model importer and exporter.</summary>
public abstract class AbstractModelImportExport : Component
{
    public delegate void ProgressDelegate(string taskDescription, float progress);

    public delegate Task<(byte[] Data, string MimeType)> ExportCustomTextureTypeDelegateAsync(Texture texture);

    public class ExportOptions
    {
        public ExportCustomTextureTypeDelegateAsync? CustomTextureExport;
    }

    /// <summary>
    /// Unless overridden, this returns a faulted task, so the NotImplementedException surfaces at
    /// the await and not at the call.
    /// </summary>
    public virtual Task<(bool Success, SceneObject? Root, Exception? Error)> LoadModelAsync(string inputPath, ProgressDelegate? onProgress,
        bool prioritizeFrameRate, CancellationToken cancellationToken) =>
        Task.FromException<(bool, SceneObject?, Exception?)>(new NotImplementedException());

    public virtual Task<bool> ExportModelAsync(SceneObject exportObject, string fullExportFileName, ProgressDelegate? onProgress,
        CancellationToken cancellationToken, ExportOptions? exportOptions = null) =>
        Task.FromException<bool>(new NotImplementedException());
}
