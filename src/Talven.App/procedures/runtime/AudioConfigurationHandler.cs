using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class AudioConfigurationHandler : PendingActionHandler
{
    public new AudioConfigurationAction Configuration;

    public AudioConfigurationHandler(AudioConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    /// <summary>Stops what the action plays; a reset drops every running audio action.</summary>
    public virtual void Cleanup()
    {
    }
}
