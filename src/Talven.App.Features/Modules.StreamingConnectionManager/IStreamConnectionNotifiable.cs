namespace Modules.StreamingConnectionManager;

/// <summary>A receiver of connection packages addressed to its domain.</summary>
public interface IStreamConnectionNotifiable
{
    string GetDomain();

    void Notify(StreamConnectionPackage package);
}
