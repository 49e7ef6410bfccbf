using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Platform.Processes;

namespace Talven.Common.PerformanceReport;

/// <summary>The content-report utility: for now the tool-path step the metadata generators need.</summary>
public static partial class ContentReportUtil
{
    public const string ContentProcessingExecutable = "tvq-node-content-processing";
    public const string FfprobeExecutable = "ffprobe";

    /// <summary>Sets the tool paths of the metadata generators; runs with every refresh of the validation constants.</summary>
    public static void InitializeConstants()
    {
        MetadataGenerator.NodeContentProcessingExecutablePath = PlatformSpecificSetup.GetContentProcessingBinaryPath(ContentProcessingExecutable);
        MetadataGenerator.FfprobeExecutablePath = PlatformSpecificSetup.GetContentProcessingBinaryPath(FfprobeExecutable);
    }
}
