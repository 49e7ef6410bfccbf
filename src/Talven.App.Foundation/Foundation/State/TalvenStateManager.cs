/*
 * Keeps published holders reachable by class and connects field changes to callbacks. Publishing a
 * holder enters it under its class and its holder base classes, releases the waiters for each,
 * then re-runs computed fields that looked it up. Subscribe attaches a callback to published
 * fields, remembers the pairs for removal and runs it once. Setters arrive through CallOrDefer,
 * which calls at once or queues until the outermost CallbackAsOne ends. Some tables mirror each
 * other and must change together: subscriber pairs with the fields' callback lists, and watchers
 * with their reverse index.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Foundation.State;

/// <summary>
/// The state store: published holders by class, waits for holders, subscriptions of callbacks to fields
/// and batched notifications. Main thread only; no locks by design.
/// </summary>
public static class TalvenStateManager
{
    /// <summary>
    /// For each looked-up holder class, the computed fields to re-run when it is published or
    /// removed. _watchersToTypes is the reverse index that lets a field withdraw without scanning
    /// the classes.
    /// </summary>
    private static readonly Dictionary<Type, OrderedDictionary<StateFieldBase, StateChangeCallback>> _singletonTypesToWatchers = new();
    private static readonly Dictionary<StateFieldBase, List<Type>> _watchersToTypes = new(ReferenceEqualityComparer.Instance);
    private static List<Type>? _stateHolderTypes;
    /// <summary>
    /// Remembers what each subscriber attached, so ClearAllSubscriptions can detach it without the
    /// caller listing fields.
    /// </summary>
    private static readonly Dictionary<object, List<(StateChangeCallback Callback, StateFieldBase Field)>> _subscribers = new();
    /// <summary>
    /// One holder can appear under several keys: its own class and its holder base classes.
    /// </summary>
    private static readonly Dictionary<Type, StateHolderBase> _singletons = new();
    /// <summary>
    /// Combined one-shot callbacks by awaited class; _singletonWaiters holds the same waits by
    /// subscriber so they can be withdrawn.
    /// </summary>
    private static readonly Dictionary<Type, Action> _waitingForStateHolder = new();
    private static readonly Dictionary<object, List<(Type Type, Action Callback)>> _singletonWaiters = new();
    /// <summary>
    /// One source per subscriber, so a single cancel ends all its pending GetSingletonAsync tasks.
    /// </summary>
    private static readonly Dictionary<object, CancellationTokenSource> _asyncWaiters = new();
    private static readonly Dictionary<Type, IReadOnlyList<StateFieldMember>> _stateFieldCache = new();
    private static int _blockCallbacks;
    /// <summary>
    /// Queue in first-deferred order; _deferredCallbacks holds the same entries as a set to reject
    /// duplicates.
    /// </summary>
    private static readonly List<StateChangeCallback?> _deferredOrder = new();
    private static readonly HashSet<StateChangeCallback?> _deferredCallbacks = new();
    private static readonly Dictionary<Type, List<Type>> _subclassDict = new();

    /// <summary>Field tables of the published singletons, by the holder class's simple name.</summary>
    public static OrderedDictionary<string, OrderedDictionary<string, StateFieldBase>> SingletonFieldDictionary { get; } =
        new(StringComparer.Ordinal);

    static TalvenStateManager() => StaticResets.Register("State.TalvenStateManager", Reset);

    /// <summary>Nesting depth of open batches.</summary>
    public static int BlockDepth => _blockCallbacks;

    // ---- singletons ----

    public static T? GetSingleton<T>(bool silent = false) where T : StateHolderBase =>
        (T?)GetSingleton(typeof(T), silent);

    public static StateHolderBase? GetSingleton(Type type, bool silent = false)
    {
        // Recorded before the lookup, so a computed field that finds no holder is still
        // re-evaluated when one is published.
        RecordSingletonInterest(type);
        if (_singletons.TryGetValue(type, out var holder)) return holder;
        if (!silent) Log.Error("[TalvenStateManager] No Singleton of type " + type.FullName + " registered");
        return null;
    }

    /// <summary>
    /// Plain lookup that neither logs a miss nor records a dependency for an evaluating computed
    /// field.
    /// </summary>
    public static StateHolderBase? GetStateHolderBaseSingleton(Type type) =>
        _singletons.TryGetValue(type, out var holder) ? holder : null;

    public static Task<T> GetSingletonAsync<T>(object subscriber) where T : StateHolderBase
    {
        if (!_asyncWaiters.TryGetValue(subscriber, out var source))
        {
            source = new CancellationTokenSource();
            _asyncWaiters[subscriber] = source;
        }
        if (_singletons.TryGetValue(typeof(T), out var ready)) return Task.FromResult((T)ready);

        // Continuations run inline (or through the captured main-thread context), never on the pool.
        var completion = new TaskCompletionSource<T>();
        // ClearAllSubscriptions cancels the source, which ends the waiting task as cancelled. The
        // Try methods let cancellation and arrival of the holder meet in either order without
        // throwing.
        source.Token.Register(() => completion.TrySetCanceled());
        // The completion serves as its own subscriber key, so the callback can drop this one wait
        // without touching the subscriber's others.
        WaitForSingleton(typeof(T), completion, () =>
        {
            _singletonWaiters.Remove(completion);
            if (_singletons.TryGetValue(typeof(T), out var holder)) completion.TrySetResult((T)holder);
        });
        return completion.Task;
    }

    public static void WaitForSingleton<T>(object subscriber, Action callback) where T : StateHolderBase =>
        WaitForSingleton(typeof(T), subscriber, callback);

    public static void WaitForSingleton(Type type, object subscriber, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // If the holder is already there, the callback runs before this method returns and nothing
        // is stored.
        if (_singletons.ContainsKey(type))
        {
            callback();
            return;
        }
        _waitingForStateHolder[type] = _waitingForStateHolder.TryGetValue(type, out var list) ? list + callback : callback;
        if (!_singletonWaiters.TryGetValue(subscriber, out var waits))
            _singletonWaiters[subscriber] = waits = new List<(Type, Action)>();
        waits.Add((type, callback));
    }

    public static void AddToSingletons(StateHolderBase holder)
    {
        ExceptionDispatchInfo? firstFailure = null;
        var type = holder.GetType();
        while (true)
        {
            // An occupied class ends the walk, leaving the earlier holder in place there and
            // skipping the remaining base classes.
            if (_singletons.ContainsKey(type))
            {
                Log.Error("[TalvenStateManager] Double registration of singleton stateholder " + type.FullName);
                break;
            }
            // Registration precedes the waiters because they look the holder up themselves.
            // Removing their entry before running them makes each wait fire once.
            _singletons[type] = holder;
            SingletonFieldDictionary[type.Name] = holder.GetFieldDict();
            if (_waitingForStateHolder.Remove(type, out var waiting))
            {
                // Each waiter runs even when an earlier one throws, and the registration of the
                // remaining base classes still completes; the first failure is raised afterwards.
                foreach (var waiter in waiting.GetInvocationList())
                {
                    try { ((Action)waiter)(); }
                    catch (Exception e) { firstFailure ??= ExceptionDispatchInfo.Capture(e); }
                }
            }
            NotifySingletonWatchers(type);
            var baseType = type.BaseType;
            if (baseType is null || baseType == typeof(object) || baseType == typeof(StateHolderBase)) break;
            // Stops at StateHolder<T>. With Boss : Enemy and Enemy : StateHolder<Enemy>, the
            // holder is registered as Boss, then as Enemy, and the walk ends because
            // StateHolder<Enemy> derives directly from StateHolderBase.
            if (baseType.IsGenericType && baseType.BaseType == typeof(StateHolderBase)) break;
            type = baseType;
        }
        firstFailure?.Throw();
    }

    public static void RemoveFromSingletons(StateHolderBase holder)
    {
        var type = holder.GetType();
        if (_singletons.TryGetValue(type, out var registered))
        {
            if (!ReferenceEquals(registered, holder))
                Log.Error("[TalvenStateManager] Attempt to remove mismatched singleton stateholder " + type.FullName);
            _singletons.Remove(type);
            SingletonFieldDictionary.Remove(type.Name);
        }
        // Must follow the removal, so computed fields that looked up this class re-evaluate
        // against its absence.
        NotifySingletonWatchers(type);
    }

    // ---- subscriptions ----

    public static void Subscribe<TSubscriber>(TSubscriber subscriber, StateChangeCallback callback, params StateFieldBase[] fields) where TSubscriber : notnull
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_subscribers.TryGetValue(subscriber, out var pairs))
            _subscribers[subscriber] = pairs = new List<(StateChangeCallback, StateFieldBase)>();
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            // The first unpublished field ends the call: fields before it stay subscribed, later
            // ones are not attached, and the initial callback is not run.
            if (!field.Valid)
            {
                Log.Error("[TalvenStateManager] Trying to subscribe to invalid field " + i + " of type " + field.GetType().Name);
                return;
            }
            // Subscribing the same callback to the same field again adds nothing, so a repeated
            // Init does not cause double notifications.
            if (!ContainsPair(pairs, callback, field))
            {
                field.AddCallback(callback);
                pairs.Add((callback, field));
            }
        }
        // Gives the subscriber its starting value, even with no fields at all. StateCondition and
        // StateValue rely on this for their first evaluation.
        CallOrDefer(callback);
    }

    /// <summary>
    /// Callbacks compare by target and method, so a delegate newly made from the same method of the
    /// same object still matches.
    /// </summary>
    private static bool ContainsPair(List<(StateChangeCallback Callback, StateFieldBase Field)> pairs, StateChangeCallback callback, StateFieldBase field)
    {
        foreach (var pair in pairs)
            if (ReferenceEquals(pair.Field, field) && pair.Callback.Equals(callback)) return true;
        return false;
    }

    public static void Unsubscribe<TSubscriber>(TSubscriber subscriber, StateChangeCallback callback) where TSubscriber : notnull
    {
        if (!_subscribers.TryGetValue(subscriber, out var pairs)) return;
        // Iterates over a copy because matching pairs are removed from the list inside the loop.
        foreach (var pair in pairs.ToArray())
        {
            if (!pair.Callback.Equals(callback)) continue;
            pairs.Remove(pair);
            pair.Field.RemoveCallback(pair.Callback);
        }
        if (pairs.Count == 0) _subscribers.Remove(subscriber);
    }

    public static void ClearAllSubscriptions<TSubscriber>(TSubscriber subscriber) where TSubscriber : notnull
    {
        if (_subscribers.Remove(subscriber, out var pairs))
            foreach (var pair in pairs) pair.Field.RemoveCallback(pair.Callback);

        if (_singletonWaiters.Remove(subscriber, out var waits))
        {
            foreach (var (type, callback) in waits)
            {
                if (!_waitingForStateHolder.TryGetValue(type, out var list)) continue;
                // Subtracting the last callback yields null, and the class entry is then dropped,
                // since GetInvocationList needs a non-null delegate.
                list -= callback;
                if (list is null) _waitingForStateHolder.Remove(type);
                else _waitingForStateHolder[type] = list;
            }
        }

        if (_asyncWaiters.Remove(subscriber, out var source))
        {
            // Cancel comes first: a disposed source can no longer be cancelled, and the waiting
            // tasks would never finish.
            source.Cancel();
            source.Dispose();
        }
    }

    // ---- notification and batching ----

    public static void CallOrDefer(StateChangeCallback? callbacks)
    {
        if (_blockCallbacks == 0)
        {
            callbacks?.Invoke();
            return;
        }
        // Equal callback lists collapse into one entry. If fields X and Y both have only callback
        // C, setting each twice in a batch runs C once. Lists [C] and [C, D] differ, so C then
        // runs twice. The list is the snapshot from the time of the change.
        if (_deferredCallbacks.Add(callbacks)) _deferredOrder.Add(callbacks);
    }

    /// <summary>
    /// Runs the action as one batch. Its exception is logged and not passed on, and changes made
    /// before it are still notified; a failure in a notified callback does reach the caller.
    /// </summary>
    public static void CallbackAsOne(Action? action)
    {
        _blockCallbacks++;
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _blockCallbacks--;
            // Only the outermost batch flushes: at depth 2 the inner end leaves 1 and the queue
            // waits. The depth is already 0 here, so fields set by flushed callbacks notify
            // directly.
            if (_blockCallbacks == 0) FlushDeferred();
        }
    }

    private static void FlushDeferred()
    {
        if (_deferredOrder.Count == 0) return;
        // The queue is emptied before anything runs, because a callback may open a batch of its
        // own, which would fill and flush the same queue during this loop.
        var copy = _deferredOrder.ToArray();
        _deferredOrder.Clear();
        _deferredCallbacks.Clear();
        // A throwing list does not cost the other lists their notification; the first failure
        // still reaches the caller once every list has run.
        ExceptionDispatchInfo? firstFailure = null;
        foreach (var list in copy)
        {
            if (list is null) continue;
            try { list(); }
            catch (Exception e) { firstFailure ??= ExceptionDispatchInfo.Capture(e); }
        }
        firstFailure?.Throw();
    }

    // ---- computed-field interest ----

    public static void RecordSingletonInterest(Type type)
    {
        var callback = StateFieldBase._currentlyRecordingCallback;
        var field = StateFieldBase._currentlyRecordingField;
        // Lookups made outside a computed field's evaluation leave no trace.
        if (callback is null || field is null) return;
        if (!_singletonTypesToWatchers.TryGetValue(type, out var watchers))
            _singletonTypesToWatchers[type] = watchers = new OrderedDictionary<StateFieldBase, StateChangeCallback>(ReferenceEqualityComparer.Instance);
        // Assignment keeps one entry per field, however often the function looks up the class.
        watchers[field] = callback;
        if (!_watchersToTypes.TryGetValue(field, out var types)) _watchersToTypes[field] = types = new List<Type>();
        if (!types.Contains(type)) types.Add(type);
    }

    /// <summary>
    /// StateFunc calls this before each evaluation and on disposal, so interest reflects only the
    /// classes its latest run looked up.
    /// </summary>
    public static void ClearSingletonInterest(StateFieldBase field)
    {
        if (!_watchersToTypes.Remove(field, out var types)) return;
        foreach (var type in types)
            if (_singletonTypesToWatchers.TryGetValue(type, out var watchers)) watchers.Remove(field);
    }

    public static void NotifySingletonWatchers(Type type)
    {
        if (!_singletonTypesToWatchers.TryGetValue(type, out var watchers) || watchers.Count == 0) return;
        StateChangeCallback? all = null;
        // Callbacks are combined before invoking because recalculation removes and re-adds entries
        // in this table, which would break the enumeration. They are invoked directly, even inside
        // an open batch.
        foreach (var callback in watchers.Values) all += callback;
        all?.Invoke();
    }

    // ---- holder classes ----

    public static IReadOnlyList<Type> FindAllStateHolders()
    {
        if (_stateHolderTypes is not null) return _stateHolderTypes;
        var result = new List<Type>();
        foreach (var type in GetSubclasses(typeof(StateHolderBase)))
            if (!type.IsAbstract && !type.ContainsGenericParameters) result.Add(type);
        // Stored before the loop below, so a holder whose creation calls this method gets the
        // finished list instead of starting another scan.
        _stateHolderTypes = result;
        foreach (var type in result)
        {
            var baseType = type.BaseType;
            // Touching Instance makes such a holder create and publish itself, so listing the
            // classes has that side effect. Only direct subclasses of FuncStateHolder are
            // initialised here.
            if (baseType is { IsGenericType: true } && baseType.GetGenericTypeDefinition() == typeof(FuncStateHolder<>))
            {
                RuntimeHelpers.RunClassConstructor(baseType.TypeHandle);
                _ = baseType.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
            }
        }
        return result;
    }

    private static List<Type> GetSubclasses(Type baseType)
    {
        // The list covers abstract and open generic classes too; FindAllStateHolders filters those
        // out.
        if (_subclassDict.TryGetValue(baseType, out var cached)) return cached;
        var list = new List<Type>();
        foreach (var assembly in AppAssemblies.Seeing(baseType))
            foreach (var t in AppAssemblies.TypesOf(assembly))
                if (t != baseType && baseType.IsAssignableFrom(t)) list.Add(t);
        _subclassDict[baseType] = list;
        return list;
    }

    public static IReadOnlyList<StateFieldMember> GetStateFields(Type holderType)
    {
        if (_stateFieldCache.TryGetValue(holderType, out var cached)) return cached;
        var chain = new List<Type>();
        for (var t = holderType; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        // Puts base classes first, the member order that GetFieldDict promises.
        chain.Reverse();
        var members = new List<StateFieldMember>();
        // DeclaredOnly matters because the whole chain is walked; without it an inherited member
        // would be listed again for each derived class.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var declared = new List<(int Token, StateFieldMember Member)>();
            foreach (var f in t.GetFields(flags))
                if (typeof(StateFieldBase).IsAssignableFrom(f.FieldType)) declared.Add((f.MetadataToken, new StateFieldMember(f)));
            foreach (var p in t.GetProperties(flags))
                if (p.GetIndexParameters().Length == 0 && p.CanRead && typeof(StateFieldBase).IsAssignableFrom(p.PropertyType))
                    declared.Add((p.MetadataToken, new StateFieldMember(p)));
            // Metadata tokens follow declaration order within one kind; fields come first.
            members.AddRange(declared.Select(d => d.Member));
        }
        _stateFieldCache[holderType] = members;
        return members;
    }

    /// <summary>
    /// Empties the static state of the store. A static collection added to this class needs
    /// clearing here too, or its entries survive the reset.
    /// </summary>
    private static void Reset()
    {
        _singletonTypesToWatchers.Clear();
        _watchersToTypes.Clear();
        // Built from _subclassDict, so both are dropped; keeping either would bring back the old
        // class list.
        _stateHolderTypes = null;
        _subscribers.Clear();
        _singletons.Clear();
        _waitingForStateHolder.Clear();
        _singletonWaiters.Clear();
        foreach (var source in _asyncWaiters.Values) source.Dispose();
        _asyncWaiters.Clear();
        _stateFieldCache.Clear();
        _blockCallbacks = 0;
        _deferredOrder.Clear();
        _deferredCallbacks.Clear();
        _subclassDict.Clear();
        SingletonFieldDictionary.Clear();
        // These slots live on StateFieldBase but are reset here; a leftover list would make
        // ordinary reads of Value record dependencies.
        StateFieldBase._currentlyRecordingField = null;
        StateFieldBase._currentlyRecordingCallback = null;
        StateFieldBase._currentlyRecordingList = null;
    }
}
