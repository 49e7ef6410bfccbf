using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Holds a recorded light-probe set and when it was recorded; set while authoring, read by nothing at run time.</summary>
public class LightprobeRecorder : Component
{
    public LightProbes? RecordedProbes;
    public string? LastRecordedTimeStamp;
}
