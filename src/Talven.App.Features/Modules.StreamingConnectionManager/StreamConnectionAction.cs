/*
 * Marks a connection package as joining or leaving a channel; RequestNewConnection sends Connect.
 */
namespace Modules.StreamingConnectionManager;

public enum StreamConnectionAction
{
    Connect = 0,
    Disconnect = 1,
}
