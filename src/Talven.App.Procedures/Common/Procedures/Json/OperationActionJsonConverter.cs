namespace Talven.Common.Procedures;

/// <summary>Reads configuration actions by their "Type" key.</summary>
public class OperationActionJsonConverter : TypeKeyJsonConverter<ConfigurationAction, ConfigurationAction.ConfigurationActionType>
{
    protected override Type? GetTargetClass(ConfigurationAction.ConfigurationActionType member) => ConfigurationAction.GetTargetClass(member);
}
