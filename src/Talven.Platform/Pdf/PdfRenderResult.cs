namespace Talven.Platform.Pdf;

/// <summary>A page render: on success width × height × 4 bytes (red, green, blue, alpha), rows bottom-up as textures take them.</summary>
public readonly record struct PdfRenderResult(bool Success, byte[]? Bytes)
{
    public static readonly PdfRenderResult Failed = new(false, null);
}
