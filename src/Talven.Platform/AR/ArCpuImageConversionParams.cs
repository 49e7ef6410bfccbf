using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>
/// What a conversion makes of a CPU image: the input rectangle (pixels, from the image's bottom-left),
/// the output size, the format (RGBA32 only) and a mirroring.
/// </summary>
public readonly record struct ArCpuImageConversionParams(
    int InputX, int InputY, int InputWidth, int InputHeight,
    int OutputWidth, int OutputHeight,
    TextureFormat OutputFormat = TextureFormat.RGBA32,
    ArCpuImageTransformation Transformation = ArCpuImageTransformation.None);
