/*
 * Names the file kinds that FileUtilities looks up by extension; Other is its answer for a missing
 * or unknown extension.
 */
namespace Talven.Content.Storage;

/// <summary>File kinds, told from a file's extension.</summary>
public enum FileType
{
    Other = 0,
    Video = 1,
    Image = 2,
    Model = 3,
    Json = 4,
    Pdf = 5,
    Text = 6,
    EmptyViewer = 7,
    Addressable = 8,
    FileIndex = 9,
    DrawingViewer = 10,
    IotDashboard = 11,
    WebBrowser = 12,
    Portal = 13,
    AnimationViewer = 14,
    Procedure = 15,
    LanguageZip = 16,
    Measurement = 17,
}
