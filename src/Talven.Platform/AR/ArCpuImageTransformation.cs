namespace Talven.Platform.AR;

/// <summary>A mirroring applied while converting a CPU image.</summary>
public enum ArCpuImageTransformation
{
    None = 0,
    MirrorX = 1,
    MirrorY = 2,
}
