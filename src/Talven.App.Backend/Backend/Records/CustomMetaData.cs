/*
 * Holds the descriptive values of a file that are stored as nested JSON text, and can duplicate
 * itself so that a copied file record does not share them.
 */
using System.Runtime.Serialization;

namespace Talven.Backend.Records;

/// <summary>The file's custom metadata, held as JSON text in <see cref="BackendFileInfo.customMetaData"/>.</summary>
public class CustomMetaData
{
    public const string UploadChoice_IndividualMemUsages = "IndividualMemUsages";

    public long MemoryUsage;
    public string? Title;
    public string? Description;
    public string? InfoUrl;
    public ModelMetaData? ModelMetaData;
    public List<string>? UploadChoices;

    /// <summary>
    /// Fields are copied by hand, so a new one must be added here or copies lose it. The nested
    /// model data and the list are duplicated, and a null list stays null.
    /// </summary>
    public CustomMetaData GetCopy() => new()
    {
        MemoryUsage = MemoryUsage,
        Title = Title,
        Description = Description,
        InfoUrl = InfoUrl,
        ModelMetaData = ModelMetaData?.GetCopy(),
        UploadChoices = UploadChoices is null ? null : new List<string>(UploadChoices),
    };

    [OnSerializing]
    internal void OnBeforeWrite(StreamingContext context)
    {
    }

    [OnDeserialized]
    internal void OnAfterRead(StreamingContext context)
    {
    }
}
