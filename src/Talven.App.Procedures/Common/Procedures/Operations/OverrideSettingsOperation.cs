/*
 * Keeps a retired operation as a type without fields of its own, which reports that it completes
 * by itself.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>Deprecated; does nothing and completes by itself.</summary>
[DisplayTitle("Override Settings - Deprecated - Does Nothing", "OverrideSettings")]
public class OverrideSettingsOperation : Operation
{
    public override Type GetHandler() => typeof(OverrideSettingsOperationHandler);

    /// <summary>
    /// Computed by the type; without JsonIgnore the serializer would write this read-only property
    /// into the file.
    /// </summary>
    [JsonIgnore]
    public override bool AutoCompletes => true;
}
