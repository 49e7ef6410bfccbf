/*
 * Handles an image action, held by the base and again here as its concrete type.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class ImageConfigurationHandler : PendingActionHandler
{
    public new ImageConfigurationAction Configuration;

    public ImageConfigurationHandler(ImageConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
