using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

public partial class ProcedureEditViewSync
{
    private readonly List<TypeSyncHandlerBase> _handlers = new();
    private readonly Dictionary<Type, TypeSyncHandlerBase?> _handlerCache = new();

    /// <summary>The session's editor, set by Init.</summary>
    public Talven.Procedures.Editor.ProcedureEditor? Editor { get; private set; }

    /// <summary>Where the live player comes from; the editor's by default.</summary>
    public Func<ProcedurePlayer?>? LivePlayerSource { get; set; }

    public ProcedurePlayer? LivePlayer => LivePlayerSource is { } source ? source() : Editor?.LivePlayer;

    public ProcedureReferenceManager? ReferenceManager => LivePlayer?.ReferenceManager;

    public IReadOnlyList<TypeSyncHandlerBase> Handlers => _handlers;

    /// <summary>Adds a handler; a later one for the same type wins.</summary>
    public void RegisterHandler(TypeSyncHandlerBase handler) => _handlers.Add(handler);

    /// <summary>The handler of the type or of its nearest base type that has one; the answer is cached, null included.</summary>
    public TypeSyncHandlerBase? GetHandler(Type? type)
    {
        if (type is null) return null;
        if (_handlerCache.TryGetValue(type, out var cached)) return cached;
        TypeSyncHandlerBase? found = null;
        for (var current = type; current is not null && found is null; current = current.BaseType)
            for (int i = _handlers.Count - 1; i >= 0 && found is null; i--)
                if (_handlers[i].HandledType == current) found = _handlers[i];
        _handlerCache[type] = found;
        return found;
    }

    private void RegisterDefaultHandlers()
    {
        if (_handlers.Count > 0) return;
        RegisterHandler(new OperationSyncHandler<Operation>(this));
        RegisterHandler(new ConfigurationActionSyncHandler<ConfigurationAction>(this));
    }

    /// <summary>Binds the manipulation handles to the selection, moving the preview between the moments when given.</summary>
    public virtual Task SetTransformManipulationContext(TrackerInfo info, DetailedStateTarget? startTime, DetailedStateTarget? endTime)
    {
        TrackerInfo = info;
        return Task.CompletedTask;
    }

    /// <summary>Rebuilds the handles of the current manipulation from the records.</summary>
    public virtual void UpdateContext(bool force)
    {
    }

    /// <summary>Moves the preview to a moment of the procedure.</summary>
    public virtual Task AdvanceProcedureTo(DetailedStateTarget target) => Task.CompletedTask;
}
