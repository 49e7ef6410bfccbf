/*
 * Describes saving as calls that return nothing directly: outcomes arrive through callbacks, or
 * through a tracker for the sub-files.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Loading;

namespace Talven.Content.Spaces;

/// <summary>Saves spaces and their sub-files to the backend.</summary>
public interface IContentSaver
{
    /// <summary>
    /// The existing file may be null, and so may the record passed to onContentSaved, so callbacks
    /// must cope with a null result.
    /// </summary>
    void SaveContentSpace(ContentSpaceSetup contentSpaceSetup, BackendFileInfo? existingFile, Action<BackendFileInfo?> onContentSaved,
        byte[]? thumbnailBytes, byte[]? panoramaThumbnailData, Action<TalvenHttpError> onError, Action<float>? onProgress,
        List<string>? additionalTags = null);

    void SaveNewContent(byte[] bytes, byte[]? thumbnailBytes, byte[]? panoramaThumbnailData, string name, List<string>? tags, List<string>? languages,
        Action<BackendFileInfo?> fileReady, Action<TalvenHttpError> fileUploadFailed, Action<float>? onProgress, CustomMetaData? metaData);

    /// <summary>
    /// Takes no success or error callback; the tracker is the only reporting object passed in.
    /// </summary>
    void SaveUnsavedSubFiles(ContentSpaceSetup contentSpaceSetup, ProgressTracker tracker, bool tempSave);

    void SaveWorldMap(byte[] bytes, string fileName, CustomMetaData? customMetaData, BackendFileInfo? existingFile,
        Action<BackendFileInfo?> onContentSaved, Action<TalvenHttpError> onError, Action<float>? onProgress);
}
