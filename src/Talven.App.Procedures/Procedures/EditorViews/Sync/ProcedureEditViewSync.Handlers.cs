using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

public partial class ProcedureEditViewSync
{
    private readonly Dictionary<Type, TypeSyncHandlerBase?> _typeHandlers = new();
    private readonly List<(Type Type, TypeSyncHandlerBase Handler)> _prioritizedTypeHandlers = new();

    /// <summary>The session's editor, set by Init.</summary>
    public Talven.Procedures.Editor.ProcedureEditor? Editor { get; private set; }

    /// <summary>Where the live player comes from; the editor's by default.</summary>
    public Func<ProcedurePlayer?>? LivePlayerSource { get; set; }

    public ProcedurePlayer? LivePlayer => LivePlayerSource is { } source ? source() : Editor?.LivePlayer;

    public ProcedureReferenceManager? ReferenceManager => LivePlayer?.ReferenceManager;

    /// <summary>Every registered handler in registration order.</summary>
    public IEnumerable<TypeSyncHandlerBase> Handlers => _prioritizedTypeHandlers.Select(entry => entry.Handler);

    /// <summary>Adds a handler; a later one serving the same type wins.</summary>
    public void RegisterTypeHandler(TypeSyncHandlerBase handler) => _prioritizedTypeHandlers.Add((handler.HandledType, handler));

    /// <summary>The handler of the type or of a base it is assignable to, latest registration first; the answer is cached, a miss too.</summary>
    public bool GetHandlerForType(Type? type, out TypeSyncHandlerBase? handler)
    {
        handler = null;
        if (type is null) return false;
        if (_typeHandlers.TryGetValue(type, out handler)) return handler is not null;
        for (int i = _prioritizedTypeHandlers.Count - 1; i >= 0 && handler is null; i--)
            if (_prioritizedTypeHandlers[i].Type.IsAssignableFrom(type)) handler = _prioritizedTypeHandlers[i].Handler;
        _typeHandlers[type] = handler;
        return handler is not null;
    }

    /// <summary>The handler of the row or of its nearest ancestor row; the rows passed on the way run from below the handler row down.</summary>
    public bool GetRecursiveHandlerForType(TypeInstanceTracker? selected, out TypeInstanceTracker? handlerTracker, out TypeSyncHandlerBase? handler,
        out List<TypeInstanceTracker> childTrackers)
    {
        childTrackers = new List<TypeInstanceTracker>();
        return FindHandlerRow(selected, out handlerTracker, out handler, childTrackers);
    }

    // Fills the caller's list, so hovering reuses one.
    private bool FindHandlerRow(TypeInstanceTracker? selected, out TypeInstanceTracker? handlerTracker, out TypeSyncHandlerBase? handler,
        List<TypeInstanceTracker> childTrackers)
    {
        childTrackers.Clear();
        for (var row = selected; row is not null; row = row.Parent)
        {
            if (GetHandlerForType(row.DisplayType, out handler))
            {
                handlerTracker = row;
                return true;
            }
            childTrackers.Insert(0, row);
        }
        handlerTracker = null;
        handler = null;
        return false;
    }

    /// <summary>The handler of the deepest served object of the chain; the objects below it are listed deepest first.</summary>
    public TypeSyncHandlerBase? GetHandlerInParents(IReadOnlyList<object?>? chain, out object? handledObject, out List<object?> skipped)
    {
        handledObject = null;
        skipped = new List<object?>();
        if (chain is null) return null;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var entry = chain[i];
            if (entry is not null && GetHandlerForType(entry.GetType(), out var handler))
            {
                handledObject = entry;
                return handler;
            }
            skipped.Add(entry);
        }
        return null;
    }

    public TypeSyncHandlerBase? GetHandlerInParents(IReadOnlyList<object?>? chain, out object? handledObject) => GetHandlerInParents(chain, out handledObject, out _);

    private void RegisterDefaultHandlers()
    {
        if (_prioritizedTypeHandlers.Count > 0) return;
        RegisterTypeHandler(new ProcedureSyncHandler(this));
        RegisterTypeHandler(new TransformSyncHandler(this));
        RegisterTypeHandler(new ContentConfigurationSyncHandler(this));
        RegisterTypeHandler(new ContentInstanceSyncHandler(this));
        RegisterTypeHandler(new ColliderDescriptionSyncHandler(this));
        RegisterTypeHandler(new TargetReferenceSyncHandler(this));
        RegisterTypeHandler(new HierarchyTransformSyncHandler(this));
        RegisterTypeHandler(new AudioContentConfigurationSyncHandler(this));
        RegisterTypeHandler(new GenericOperationSyncHandler(this));
        RegisterTypeHandler(new TransformOperationSyncHandler(this));
        RegisterTypeHandler(new GrabAndPlaceOperationSyncHandler(this));
        RegisterTypeHandler(new UseToolOperationSyncHandler(this));
        RegisterTypeHandler(new LookAtOperationSyncHandler(this));
        RegisterTypeHandler(new WaitOperationSyncHandler(this));
        RegisterTypeHandler(new ObjectCollisionOperationSyncHandler(this));
        RegisterTypeHandler(new MoveToOperationSyncHandler(this));
        RegisterTypeHandler(new QuizOperationSyncHandler(this));
        RegisterTypeHandler(new PressOperationSyncHandler(this));
        RegisterTypeHandler(new MoveObjectOperationSyncHandler(this));
        RegisterTypeHandler(new RotateObjectOperationSyncHandler(this));
        RegisterTypeHandler(new GenericConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new TransformActionSyncHandler(this));
        RegisterTypeHandler(new ImageConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new GrabbableConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new ToggleEventConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new ProcedurePanelTransformSyncHandler(this));
        RegisterTypeHandler(new AnimationConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new MaterialConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new EquipConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new VisibilityConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new PlayVideoConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new MoveUsersActionSyncHandler(this));
        RegisterTypeHandler(new AudioConfigurationActionSyncHandler(this));
        RegisterTypeHandler(new EventConfigurationListSyncHandler(this));
    }

    /// <summary>
    /// The handler of the chain with the ids from the handled object down to the changed field (group ids left out) and
    /// the moment at which the chain's record is edited.
    /// </summary>
    public TypeSyncHandlerBase? GetHandlerWithExtra(IReadOnlyList<object?>? chain, IReadOnlyList<string>? parentAddress, string? localId,
        out object? handledObject, out List<object?> skipped, out List<string?> childNames, out DetailedStateTarget? timeTarget)
    {
        var handler = GetHandlerInParents(chain, out handledObject, out skipped);
        childNames = new List<string?>();
        if (parentAddress is not null)
            foreach (var id in parentAddress)
                if (!IsGroupId(id)) childNames.Add(id);
        if (!IsGroupId(localId)) childNames.Add(localId);
        if (handledObject is not null && chain is not null) RemoveFront(childNames, IndexOfReference(chain, handledObject));
        timeTarget = TypeSyncHandlerBase.GetEditableTime(chain, false);
        return handler;
    }

    /// <summary>The child's own type; for no child the element type of the list that ends the chain; else null.</summary>
    public static Type? GetChildType(object? child, IReadOnlyList<object?>? parentChain)
    {
        if (child is not null) return child.GetType();
        if (parentChain is not { Count: > 0 } || parentChain[^1] is not { } list) return null;
        var type = list.GetType();
        return type.IsGenericType && typeof(System.Collections.IList).IsAssignableFrom(type) ? DisplayTypeInfo.GetChildTypeFromListType(type) : null;
    }

    /// <summary>Moves the live procedure to the moment of the chain's record; null when it has none.</summary>
    public async Task<DetailedStateTarget?> GoToHandlerTime(IReadOnlyList<object?>? chain, bool preTime)
    {
        var target = TypeSyncHandlerBase.GetEditableTime(chain, preTime);
        if (target is null)
        {
            Log.Info("[EditView] Could not find a time for this target");
            return null;
        }
        Log.Info("[EditView] GoToHandlerTime Advancing procedure to " + target + " pre " + (preTime ? "True" : "False"));
        await AdvanceProcedureTo(target);
        return target;
    }

    public async Task GoToHandlerTime(DetailedStateTarget? target)
    {
        if (target is not null) await AdvanceProcedureTo(target);
    }

    /// <summary>Moves to the (handler-shifted) moment and, unless a drag suppresses it, refreshes the handler; true when a handler ran.</summary>
    public async Task<bool> RefreshTypeHandler(TypeSyncHandlerBase? handler, DetailedStateTarget? target, List<string?> childNames, object? handledObject)
    {
        if (target is null) return false;
        if (handler is null)
        {
            await GoToHandlerTime(target);
            return false;
        }
        handler.ModifyTime(target, NonNull(childNames), false);
        await GoToHandlerTime(target);
        if (_noRefresh <= 0) handler.Refresh(handledObject, target);
        return true;
    }

    /// <summary>Tells the handler above a changed list that one of its children changed.</summary>
    public void RefreshParentOnChange(IReadOnlyList<object?>? parentChain, IReadOnlyList<string>? parentAddress)
    {
        var handler = GetHandlerWithExtra(parentChain, parentAddress, null, out var handled, out _, out _, out var target);
        handler?.ChildChanged(handled, target);
    }

    /// <summary>Moves the preview to a moment of the procedure through the live player's detailed stepping.</summary>
    public virtual Task AdvanceProcedureTo(DetailedStateTarget target) => LivePlayer is { IsDestroyed: false } player ? player.GoToDetailedEditorState(target) : Task.CompletedTask;

    internal static bool IsGroupId(string? id) => id is not null && id.StartsWith(TypeInstanceTracker.GroupInFoldableLocalIdPrefix, StringComparison.Ordinal);

    internal static List<string> NonNull(List<string?> names)
    {
        var list = new List<string>(names.Count);
        foreach (var name in names) list.Add(name ?? "");
        return list;
    }

    private static int IndexOfReference(IReadOnlyList<object?> chain, object item)
    {
        for (int i = 0; i < chain.Count; i++)
            if (ReferenceEquals(chain[i], item)) return i;
        return 0;
    }

    private static void RemoveFront<T>(List<T> list, int count) => list.RemoveRange(0, Math.Min(count, list.Count));
}
