/*
 * Holds the default limits for environments. In each pair the warning comes first and the error
 * second, so new(10, null) only warns and new(null, 1) only raises an error.
 */
namespace Talven.ContentProcessingModule.Validation;

public class EnvironmentValidationConstants
{
    /// <summary>
    /// The parser fills this instance in place, so a limit that its JSON does not name keeps the
    /// value given here.
    /// </summary>
    public EnvironmentEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        MemoryEstimateMb = new(500, 1000),
        FileSizeMb = new(100, null),
        IndividualTriCnt = new(60000, 100000),
        TotalTriCnt = new(300000, 700000),
        ModelChildCnt = new(10, null),
        TextureMemoryMb = new(200, 400),
        TexturePwrOfTwoMax = new(2, null),
        MaterialCnt = new(30, 50),
        CollidersDynamicTrianglesCnt = new(null, 100000),
        CollidersStaticTrianglesCnt = new(null, 10000),
        SimultaneousSoundSourcesCnt = new(5, null),
        RealtimeLightsCnt = new(null, 1),
        RealtimeShadowsCnt = new(null, 1),
        RealtimeProbesCnt = new(null, 1),
        MixedLightsCnt = new(1, null),
        CustomProbesCnt = new(null, 1),
        AddressableSizeMb = new(250, 700),
    };
}
