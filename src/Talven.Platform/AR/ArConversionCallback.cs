namespace Talven.Platform.AR;

/// <summary>The end of a conversion; the bytes (RGBA32, row 0 at the screen's bottom) are valid only during the call.</summary>
public delegate void ArConversionCallback(ArAsyncConversionStatus status, ArCpuImageConversionParams conversionParams, ReadOnlySpan<byte> data);
