/*
 * The channel role a connection package gives its receiver, taken from the remote media options.
 */
namespace Modules.StreamingConnectionManager;

public enum StreamClientRole
{
    Audience = 0,
    Broadcaster = 1,
}
