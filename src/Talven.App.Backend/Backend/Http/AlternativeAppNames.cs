namespace Talven.Backend.Http;

/// <summary>The application name to use on devices whose model name begins with the identifier.</summary>
[Serializable]
public class AlternativeAppNames
{
    public string Name = "";
    public string DeviceIdentifier = "";
}
