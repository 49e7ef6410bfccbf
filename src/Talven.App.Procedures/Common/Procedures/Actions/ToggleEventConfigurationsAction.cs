using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Toggle Event", "ToggleEvent")]
public class ToggleEventConfigurationsAction : ConfigurationAction
{
    /// <summary>Obsolete: ids of events to enable; emptied at format level 6.</summary>
    [HideInEditor]
    public List<string> Enable = new();

    /// <summary>Obsolete: ids of events to disable; emptied at format level 6.</summary>
    [HideInEditor]
    public List<string> Disable = new();

    public List<ToggleEventEntry> Events = new();

    public override ConfigurationActionType Type => ConfigurationActionType.ToggleEventConfigurations;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(ToggleEventOperationsHandler);
}
