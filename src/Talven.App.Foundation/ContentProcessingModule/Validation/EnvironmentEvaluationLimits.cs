/*
 * Carries the limits for environments as pairs of a warning and an error value. Null can occur at
 * two levels: a null pair sets no limit at all, and a null value inside a pair leaves out just
 * that level. Code that reads a limit has to allow for both.
 */
namespace Talven.ContentProcessingModule.Validation;

/// <summary>Evaluation limits; a new record has every pair unset (the per-type constants hold the defaults).</summary>
public class EnvironmentEvaluationLimits
{
    /// <summary>
    /// The suffix Mb marks values in megabytes and Cnt marks plain counts; the pairs hold whole
    /// numbers, so a fraction cannot be expressed.
    /// </summary>
    public WarningErrorValues<int?>? MemoryEstimateMb { get; set; }
    public WarningErrorValues<int?>? FileSizeMb { get; set; }
    public WarningErrorValues<int?>? IndividualTriCnt { get; set; }
    public WarningErrorValues<int?>? TotalTriCnt { get; set; }
    public WarningErrorValues<int?>? ModelChildCnt { get; set; }
    public WarningErrorValues<int?>? TextureMemoryMb { get; set; }
    public WarningErrorValues<int?>? TexturePwrOfTwoMax { get; set; }
    public WarningErrorValues<int?>? MaterialCnt { get; set; }
    public WarningErrorValues<int?>? CollidersDynamicTrianglesCnt { get; set; }
    public WarningErrorValues<int?>? CollidersStaticTrianglesCnt { get; set; }
    public WarningErrorValues<int?>? SimultaneousSoundSourcesCnt { get; set; }
    public WarningErrorValues<int?>? RealtimeLightsCnt { get; set; }
    public WarningErrorValues<int?>? RealtimeShadowsCnt { get; set; }
    public WarningErrorValues<int?>? RealtimeProbesCnt { get; set; }
    public WarningErrorValues<int?>? MixedLightsCnt { get; set; }
    public WarningErrorValues<int?>? CustomProbesCnt { get; set; }
    public WarningErrorValues<int?>? AddressableSizeMb { get; set; }
}
