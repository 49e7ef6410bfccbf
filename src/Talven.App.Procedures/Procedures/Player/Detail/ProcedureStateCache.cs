using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>
/// Gathers, during detailed stepping, the last guidance and the last image of each renderer sub-mesh, and applies
/// them once the move comes to rest; every change also lands in the current revert record.
/// </summary>
public class ProcedureStateCache
{
    // Keys whose object is gone; only used inside one synchronous stretch of ApplyAllStates.
    private static readonly List<(SceneObject, int)> _toDelete = new();

    private GuidanceState? _guidance;
    private readonly Dictionary<(SceneObject, int), MaterialState> _materialStates = new();
    private readonly List<Task<string?>> _applying = new();

    public ProcedureStateCache(ProcedurePlayer player) => Player = player;

    public ProcedurePlayer Player { get; }

    /// <summary>The guidance key to show once stepping ends; none shows nothing.</summary>
    public string? PendingGuidanceKey { get; set; }

    public int MaterialStateCount => _materialStates.Count;

    /// <summary>The guidance state, made when missing.</summary>
    public void GetGuidance(out GuidanceState guidance) => guidance = _guidance ??= new GuidanceState();

    /// <summary>The guidance to show at rest; the previous one goes into the record first. An empty name records nothing.</summary>
    public void SetGuidance(ProcedurePlayer player, string? guidanceName, RevertRecord record)
    {
        if (string.IsNullOrEmpty(guidanceName)) return;
        GetGuidance(out var guidance);
        guidance.UpdateWithNewGuidanceName(player, guidanceName, record);
    }

    /// <summary>The state of the object's sub-mesh, made when missing.</summary>
    public void GetMaterialState(string? targetName, SceneObject holder, int subMeshIndex, out MaterialState state)
    {
        var key = (holder, subMeshIndex);
        if (!_materialStates.TryGetValue(key, out state!))
        {
            state = new MaterialState(holder, targetName, subMeshIndex);
            _materialStates[key] = state;
        }
    }

    /// <summary>Shows the guidance and starts every sub-mesh's image together; their messages are logged.</summary>
    public async Task ApplyAllStates(ProcedurePlayer player)
    {
        _guidance?.Apply(player);
        _toDelete.Clear();
        _applying.Clear();
        foreach (var (key, state) in _materialStates)
        {
            if (!state.RendererHolder) _toDelete.Add(key);
            else _applying.Add(state.Apply(player));
        }
        foreach (var key in _toDelete) _materialStates.Remove(key);
        _toDelete.Clear();
        if (_applying.Count == 0) return;
        var messages = await Task.WhenAll(_applying);
        foreach (var message in messages)
            if (message is not null) Log.Info("[ProcedureStateCache] " + message);
    }

    /// <summary>Forgets every state; their running loads are cancelled so no texture lands after a reset.</summary>
    public void Clear()
    {
        PendingGuidanceKey = null;
        _guidance = null;
        foreach (var state in _materialStates.Values) state.AbortLoading();
        _materialStates.Clear();
    }
}
