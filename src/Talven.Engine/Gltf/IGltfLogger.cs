namespace Talven.Engine.Gltf;

/// <summary>Where the importer, exporter and material generators send their messages.</summary>
public interface IGltfLogger
{
    void Log(LogType type, GltfLogCode code, params string[] args);

    /// <summary>A message with no code.</summary>
    void Log(LogType type, string message) => Log(type, GltfLogCode.None, message);
}
