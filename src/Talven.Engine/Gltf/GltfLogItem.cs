namespace Talven.Engine.Gltf;

public sealed record GltfLogItem(LogType Type, GltfLogCode Code, string Message)
{
    public override string ToString() => Message;
}
