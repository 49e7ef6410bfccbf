using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class AudioConfigurationHandler : PendingActionHandler
{
    public new AudioConfigurationAction Configuration;

    public AudioConfigurationHandler(AudioConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
