namespace Talven.Engine.Gltf;

/// <summary>Keeps every message it receives, to be read or written to the log later.</summary>
public sealed class CollectingGltfLogger : IGltfLogger
{
    private readonly List<GltfLogItem> _items = new();

    public IReadOnlyList<GltfLogItem> Items
    {
        get { lock (_items) return _items.ToArray(); }
    }

    public void Log(LogType type, GltfLogCode code, params string[] args)
    {
        var item = new GltfLogItem(type, code, GltfLogMessages.Format(code, args));
        lock (_items) _items.Add(item);
    }

    /// <summary>Writes every kept message to the engine log (they stay kept).</summary>
    public void LogAll()
    {
        foreach (var item in Items) Talven.Engine.Log.Write(item.Type, "[glTF] " + item.Message);
    }

    public void Clear()
    {
        lock (_items) _items.Clear();
    }
}
