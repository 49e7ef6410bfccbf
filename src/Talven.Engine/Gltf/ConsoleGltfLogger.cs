namespace Talven.Engine.Gltf;

/// <summary>Writes every message to the engine log at once.</summary>
public sealed class ConsoleGltfLogger : IGltfLogger
{
    public void Log(LogType type, GltfLogCode code, params string[] args) =>
        Talven.Engine.Log.Write(type, "[glTF] " + GltfLogMessages.Format(code, args));
}
