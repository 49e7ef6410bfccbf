/*
 * Names a target object and one of four visibility changes, which act on either the whole object
 * or just its mesh. The base class creates the handler named here, passing it this action, and
 * invokes it.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Change Visibility", "ChangeVisibility")]
public class VisibilityConfigurationAction : ConfigurationAction
{
    public enum VisibilityStyle
    {
        [DisplayTitle("Enable object")] Enable = 0,
        [DisplayTitle("Disable object")] Disable = 1,
        [DisplayTitle("Show mesh")] Show = 2,
        [DisplayTitle("Hide mesh")] Hide = 3,
    }

    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    /// <summary>
    /// Saved by member name rather than number, so renaming a VisibilityStyle member would stop
    /// existing files that use it from being read.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public VisibilityStyle Style = VisibilityStyle.Enable;

    public override ConfigurationActionType Type => ConfigurationActionType.Visibility;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(VisibilityConfigurationHandler);
}
