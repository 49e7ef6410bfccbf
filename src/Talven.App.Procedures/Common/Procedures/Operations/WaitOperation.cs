/*
 * Describes a pause governed by voice guidance or a duration, as data for the handler type that
 * GetHandler returns.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>Waits; completes by itself.</summary>
[DisplayTitle("Wait", "Wait")]
public class WaitOperation : Operation
{
    public enum WaitType
    {
        VoiceGuidance = 0,
        Duration = 1,
    }

    /// <summary>
    /// Null is distinct from VoiceGuidance, although that member has the value 0.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public WaitType? WaitFor;

    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Duration;

    public override Type GetHandler() => typeof(WaitOperationHandler);

    /// <summary>
    /// Fixed by the type, so it is kept out of the file.
    /// </summary>
    [JsonIgnore]
    public override bool AutoCompletes => true;
}
