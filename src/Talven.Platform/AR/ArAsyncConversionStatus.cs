namespace Talven.Platform.AR;

/// <summary>How a CPU-image conversion ended, by value.</summary>
public enum ArAsyncConversionStatus
{
    Disposed = 0,
    Pending = 1,
    Processing = 2,
    Ready = 3,
    Failed = 4,
}
