/*
 * Maps each pointer id and each hovered trigger to a shared TriggerInfo, so several pointers on
 * one trigger use one display. Triggers report through EnterTipRect, ExitTipRect, UpdateDisplay
 * and DisableTrigger, while Update opens displays after the delay and closes them on time-out. An
 * info lasts until its last pointer leaves, it times out or its trigger is disabled; a later enter
 * starts a fresh one. Both maps and the info's pointer list must change together. A closed display
 * fades out by itself and reports its end to OnDestroyDisplay.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Tooltips;

/// <summary>
/// The scene's tooltips: which pointer is over which trigger, the show delay, one display per hovered
/// trigger (however many pointers share it) and the time-out, which grows with the tip's length.
/// Idle (no trigger hovered) it switches its frame work off.
/// </summary>
public class TooltipManager : Component
{
    /// <summary>One hovered trigger: its pointers, its text and its display.</summary>
    public sealed class TriggerInfo
    {
        public TalvenTooltipTrigger Trigger = null!;
        public readonly List<int> Pointers = new();
        public RectTransform? Rect;
        public string Tip = "";
        /// <summary>
        /// Set when the first pointer enters. Both the show delay and the time-out count from it.
        /// </summary>
        public float TriggerTime;
        public float MaxTimeFactor = 1f;
        public TooltipDisplay? Display;
        public bool TimeOutEnabled = true;

        public override string ToString() => "Trigger " + (Trigger ? Trigger.SceneObject.Name : "");
    }

    private const float CharactersPerTimeOut = 40f;

    [SerializeField] internal TooltipDisplay? _tooltipTemplate;
    [SerializeField] internal float _showAfterSeconds = 1f;
    [SerializeField] internal float _fadeInSeconds = 0.3f;
    [SerializeField] internal float _fadeOutSeconds = 0.1f;
    [SerializeField] internal float _showMaxTime = 1f;

    private readonly Dictionary<int, TriggerInfo> _activeTriggers = new();
    private readonly Dictionary<TalvenTooltipTrigger, TriggerInfo> _allTriggers = new();
    /// <summary>
    /// Update walks this copy, because opening a display runs outside handlers and a time-out
    /// removes entries, either of which could change _activeTriggers during the loop.
    /// </summary>
    private readonly List<KeyValuePair<int, TriggerInfo>> _snapshot = new();
    private Action<TriggerInfo>? _onDestroyDisplay;
    private Action<SceneObject>? _onInitialized;

    /// <summary>Raised with the display object when a display opens.</summary>
    public event Action<SceneObject>? OnToolTipInitialized;

    public IReadOnlyDictionary<int, TriggerInfo> ActiveTriggers => _activeTriggers;

    public IReadOnlyDictionary<TalvenTooltipTrigger, TriggerInfo> AllTriggers => _allTriggers;

    protected override void Awake()
    {
        _onDestroyDisplay = OnDestroyDisplay;
        // The event is read at each call, so handlers added after Awake are reached too.
        _onInitialized = o => OnToolTipInitialized?.Invoke(o);
        Enabled = false;
    }

    public void EnterTipRect(TalvenTooltipTrigger trigger, int pointerId, RectTransform? rect, string text)
    {
        // Returns before anything changes, so blank text neither opens a tooltip nor moves the
        // pointer from its present trigger.
        if (string.IsNullOrWhiteSpace(text)) return;
        Enabled = true;

        if (_activeTriggers.TryGetValue(pointerId, out var current))
        {
            // Entering the same trigger again only refreshes text and rectangle; the start time
            // and the time-out factor stay.
            if (current.Trigger == trigger)
            {
                current.Rect = rect;
                current.Tip = text;
                if (current.Display) current.Display!.UpdateInfo();
                return;
            }
            // The pointer has moved on without an exit, so it is taken off its old trigger here,
            // and the last one to go closes that display.
            _activeTriggers.Remove(pointerId);
            current.Pointers.Remove(pointerId);
            if (current.Pointers.Count == 0)
            {
                CloseDisplay(current);
                _allTriggers.Remove(current.Trigger);
            }
        }

        // A second pointer joins the existing info, so the delay still counts from the first.
        if (!_allTriggers.TryGetValue(trigger, out var info))
        {
            info = new TriggerInfo { Trigger = trigger, TriggerTime = Time.CurrentTime };
            _allTriggers[trigger] = info;
        }
        info.Tip = text;
        info.Rect = rect;
        // A text of 100 characters gives 2.5 times _showMaxTime; up to 40 characters the factor is
        // 1.
        info.MaxTimeFactor = MathF.Max(1f, text.Length / CharactersPerTimeOut);
        _activeTriggers[pointerId] = info;
        info.Pointers.Add(pointerId);
    }

    public void ExitTipRect(TalvenTooltipTrigger trigger, int pointerId)
    {
        // Ignores a late exit from a pointer that has already moved to another trigger or was
        // dropped by a time-out.
        if (!_activeTriggers.TryGetValue(pointerId, out var info) || info.Trigger != trigger) return;
        _activeTriggers.Remove(pointerId);
        info.Pointers.Remove(pointerId);
        if (info.Pointers.Count > 0) return;
        CloseDisplay(info);
        _allTriggers.Remove(trigger);
    }

    public void UpdateDisplay(TalvenTooltipTrigger trigger, int pointerId, string text)
    {
        if (!_activeTriggers.TryGetValue(pointerId, out var info)) return;
        // If the display is not open yet, it will use this text when it opens. The time-out factor
        // stays as it was on entering.
        info.Tip = text.Trim();
        if (info.Display) info.Display!.UpdateInfo();
    }

    /// <summary>Fades the trigger's display out and forgets its pointers, without telling the trigger.</summary>
    public void DisableTrigger(TalvenTooltipTrigger trigger)
    {
        if (!_allTriggers.Remove(trigger, out var info)) return;
        if (info.Display) info.Display!.Close();
        // The reference check spares a pointer that by now belongs to another info.
        foreach (var pointer in info.Pointers)
            if (_activeTriggers.TryGetValue(pointer, out var mapped) && ReferenceEquals(mapped, info))
                _activeTriggers.Remove(pointer);
    }

    protected override void Update()
    {
        if (_allTriggers.Count == 0)
        {
            Enabled = false;
            return;
        }
        _snapshot.Clear();
        foreach (var pair in _activeTriggers) _snapshot.Add(pair);
        float now = Time.CurrentTime;
        foreach (var (_, info) in _snapshot)
        {
            if (!info.Display)
            {
                // TriggerImmediately skips the delay. A missing display is tried again each frame.
                if (now > info.TriggerTime + _showAfterSeconds || (info.Trigger && info.Trigger.TriggerImmediately))
                    OpenDisplay(info);
            }
            else if (info.TimeOutEnabled && now - info.TriggerTime > _showMaxTime * info.MaxTimeFactor)
            {
                DisableTrigger(info.Trigger);
                break;
            }
        }
        _snapshot.Clear();
    }

    private void OpenDisplay(TriggerInfo info)
    {
        if (info.Rect is null || _tooltipTemplate is null) return;
        // Created under the element because the display's Awake takes its parent as the rectangle
        // to align to.
        var display = Instantiate(_tooltipTemplate, info.Rect, false);
        info.Display = display;
        display.Init(_onDestroyDisplay, info, _fadeInSeconds, _fadeOutSeconds);
        // Raised after Init, so handlers see a display that is filled, sized and placed.
        _onInitialized!(display.SceneObject);
        if (info.Trigger) info.Trigger.OnOpenTooltipDisplay();
    }

    private static void CloseDisplay(TriggerInfo info)
    {
        // A tip that did not open has nothing to fade and raises no hidden event. Otherwise the
        // event comes as the fade-out starts, not when it ends.
        if (!info.Display) return;
        info.Display!.Close();
        if (info.Trigger) info.Trigger.OnCloseTooltipDisplay();
    }

    private void OnDestroyDisplay(TriggerInfo info)
    {
        // The trigger may have been entered anew while the old display faded out. The reference
        // check keeps that newer info.
        if (info.Trigger is not null && _allTriggers.TryGetValue(info.Trigger, out var mapped) && ReferenceEquals(mapped, info))
            _allTriggers.Remove(info.Trigger);
        foreach (var pointer in info.Pointers)
            if (_activeTriggers.TryGetValue(pointer, out var entry) && ReferenceEquals(entry, info))
                _activeTriggers.Remove(pointer);
    }
}
