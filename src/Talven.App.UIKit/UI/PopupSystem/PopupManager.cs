/*
 * Builds popups from prefabs, fills them, places them and cleans up after them. A typical call
 * runs Create, then the popup's own Call method, mostly with PopupClosed as closing callback, then
 * the placing, and last a blocking background, which copies the popup's sibling index. The awaited
 * variants wrap this in a TaskCompletionSource that a button press or the popup's going completes.
 * Calls share the canvas, the id registry, the backgrounds, the Escape order and the current
 * input, countdown and custom popups. SetupPopupSystem, run from Awake, makes the canvas the
 * others place on.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.UI.PopupSystem;

/// <summary>
/// The one service that shows messages: fade notices, requests (with or without a picture), text inputs,
/// countdowns, progress popups and custom popups, placed on the popup canvas or under a caller's transform,
/// optionally behind a blocking background, registered by id when asked.
/// </summary>
public class PopupManager : MonoSingleton<PopupManager>
{
    /// <summary>
    /// The numbers matter: value n takes its icon from Icons[n - 1]. A new value needs a longer
    /// Icons array and a higher loop bound in Awake, or IconFor returns null for it.
    /// </summary>
    public enum MessageType
    {
        generic = 0,
        warning = 1,
        error = 2,
        message = 3,
        request = 4,
        duplicate = 5,
        edit = 6,
        remove = 7,
        feature = 8,
        unfeature = 9,
        save = 10,
        swapMeasurement = 11,
    }

    public const float FadePopupStartSize = 0.2f;
    public const float RequestPopupStartSize = 0.48f;
    public const float PopupFadeSpeed = 0.15f;

    /// <summary>
    /// Logged once for each button that arrives with its own OnClick; that action is then dropped,
    /// as the awaited methods put their own in its place.
    /// </summary>
    internal const string AsyncOnClickError =
        "[PopupManager] Disregarding OnClick action on popup. You're not supposed to add a OnClick action when using the async method!";

    // Set in the start scene.
    public SceneObject? FadePopupPrefab;
    /// <summary>
    /// Chosen by CallFadePopup when the settings hold at least one button; an empty list counts as
    /// none.
    /// </summary>
    public SceneObject? FadePopupWithButtonsPrefab;
    public SceneObject? RequestPopupPrefab;
    public SceneObject? InputPopupPrefab;
    public SceneObject? ProgressPopupPrefab;
    public SceneObject? FloatingProgressPopupPrefab;
    public SceneObject? GraphicsPopupPrefab;
    /// <summary>
    /// May be null: SetupPopupSystem then leaves the manager without a canvas, and the calls to it
    /// are skipped.
    /// </summary>
    public SceneObject? PopupCanvasPrefab;
    public SceneObject? BlockingBackgroundPrefab;
    /// <summary>The icons of the message types but generic, in the order of <see cref="MessageType"/> from warning.</summary>
    public Sprite?[] Icons = new Sprite?[11];

    private PopupCanvas? _popupCanvas;
    private SceneObject? _canvasObject;
    private readonly Dictionary<MessageType, Sprite?> _icons = new();
    /// <summary>
    /// Popups by caller's id. An entry leaves when its popup is closed by id or when a button of an
    /// awaited popup is pressed.
    /// </summary>
    private readonly Dictionary<string, TalvenPopup> _registry = new();
    /// <summary>
    /// Holds at most one background per popup, the first one made for it.
    /// </summary>
    private readonly Dictionary<TalvenPopup, SceneObject> _blockingBackgrounds = new();
    /// <summary>
    /// Oldest offer first, newest last; destroyed popups are dropped when a search from the end
    /// meets them.
    /// </summary>
    private readonly List<TalvenPopup> _escapeOrder = new();
    /// <summary>
    /// The frame in which a popup last took Escape; -1 until one has.
    /// </summary>
    private int _escapeFrame = -1;
    private TalvenPopup? _currentInputPopup;
    private TalvenPopup? _currentCountdownPopup;
    private TalvenPopup? _currentCustomPopup;

    public PopupCanvas? PopupCanvas => _popupCanvas;
    public IReadOnlyDictionary<string, TalvenPopup> Registry => _registry;
    internal IReadOnlyDictionary<TalvenPopup, SceneObject> BlockingBackgrounds => _blockingBackgrounds;

    protected override void Awake()
    {
        _icons[MessageType.generic] = null;
        // Shifts by one because generic has no slot: warning (1) reads Icons[0], swapMeasurement
        // (11) reads Icons[10]. An array shorter than 11 gives null icons instead of an index
        // error.
        for (int i = 1; i <= 11; i++) _icons[(MessageType)i] = i - 1 < Icons.Length ? Icons[i - 1] : null;
        SetupPopupSystem();
        // The handler is static and looks the manager up when a failure arrives, so it keeps no
        // reference to this instance.
        TaskFailures.Show = ShowFailure;
    }

    /// <summary>Work the user started that failed out of sight: an error request naming it.</summary>
    private static void ShowFailure(string what, Exception error)
    {
        if (ExistingInstance is not { } popups || !popups) return;
        popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = what + " failed",
            Message = error.Message,
            MessageType = MessageType.error,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    public Sprite? IconFor(MessageType type) => _icons.GetValueOrDefault(type);

    // ---- keys ----

    /// <summary>The popup answers Escape from now on, before every popup that was offered it earlier.</summary>
    internal void OfferEscape(TalvenPopup popup)
    {
        // Removing first keeps one entry per popup, so offering again moves it to the newest place
        // instead of listing it twice.
        _escapeOrder.Remove(popup);
        _escapeOrder.Add(popup);
    }

    /// <summary>True when the popup is the newest one answering Escape; the frame then counts as the popups' own.</summary>
    internal bool TakesEscape(TalvenPopup popup)
    {
        if (NewestAnsweringEscape() != popup) return false;
        // Recorded because the popup may close on this key press and stop answering; UsesEscape
        // still reports true for the rest of the frame, so a menu checked later does not close on
        // the same press.
        _escapeFrame = Time.FrameCount;
        return true;
    }

    /// <summary>
    /// Escape belongs to a popup this frame: one answers it, or one did so earlier this frame. A menu that closes on
    /// Escape leaves it to them.
    /// </summary>
    public bool UsesEscape() => _escapeFrame == Time.FrameCount || NewestAnsweringEscape() is not null;

    private TalvenPopup? NewestAnsweringEscape()
    {
        // Walking backwards finds the newest first and lets RemoveAt run without skipping an
        // entry. With A, B, C offered in that order, C destroyed and B not answering, C is
        // removed, B is passed over and A is returned if it answers.
        for (int i = _escapeOrder.Count - 1; i >= 0; i--)
        {
            var popup = _escapeOrder[i];
            if (popup.IsDestroyed) _escapeOrder.RemoveAt(i);
            else if (popup.AnswersEscape) return popup;
        }
        return null;
    }

    // ---- fade, request, graphics ----

    public TalvenPopup CallFadePopup(PopupSettings settings)
    {
        var template = settings.Buttons is { Count: > 0 } ? FadePopupWithButtonsPrefab : FadePopupPrefab;
        var popup = Create(template!);
        // Filling comes before placing, so changes this makes to the popup's type or size are
        // there when Place reads them. A sprite in the settings wins over the message type's icon.
        popup.CallFadePopup(settings, settings.Sprite ?? IconFor(settings.MessageType), FadePopupStartSize, PopupFadeSpeed, PopupClosed);
        Place(popup, settings);
        return popup;
    }

    public TalvenPopup CallRequestPopup(RequestPopupSettings settings)
    {
        var popup = Create(settings.PrefabOverride ?? RequestPopupPrefab!);
        popup.CallRequestPopup(settings, settings.Sprite ?? IconFor(settings.MessageType), RequestPopupStartSize, PopupFadeSpeed, PopupClosed);
        Place(popup, settings);
        // Runs after Place, since the background takes over the sibling index the popup has under
        // its parent.
        return SetRequestTypeSettings(settings, popup);
    }

    /// <summary>
    /// Returns null when neither the settings nor the manager supplies a prefab, so callers must
    /// check the result.
    /// </summary>
    public TalvenPopup? CallGraphicsPopup(GraphicPopupSettings settings)
    {
        var template = settings.PrefabOverride ?? GraphicsPopupPrefab;
        if (template is null) return null;
        var popup = Create(template);
        popup.CallGraphicsPopup(settings, settings.Sprite ?? IconFor(settings.MessageType), RequestPopupStartSize, PopupFadeSpeed, PopupClosed);
        Place(popup, settings);
        return SetRequestTypeSettings(settings, popup);
    }

    /// <summary>
    /// Instantiates first and looks for the component on the copy; a template without TalvenPopup
    /// throws, with its name in the message.
    /// </summary>
    private static TalvenPopup Create(SceneObject template)
    {
        var instance = Instantiate(template);
        return instance.GetComponent<TalvenPopup>() ?? throw new InvalidOperationException($"The popup template '{template.Name}' carries no TalvenPopup.");
    }

    /// <summary>
    /// A parent in the settings wins over the canvas. Such a popup never enters the canvas's active
    /// set through this path, so neither keyboard displacement nor the canvas's ClearPopups reaches
    /// it. With no parent and no canvas it stays where Instantiate put it.
    /// </summary>
    private void Place(TalvenPopup popup, PopupSettings settings)
    {
        if (settings.ParentTransform is not null) SetParent(popup, settings);
        else _popupCanvas?.AddPopupToCanvas(popup, settings);
    }

    internal static void SetParent(TalvenPopup popup, PopupSettings settings)
    {
        var rt = popup.Transform as RectTransform;
        popup.Transform.SetParent(settings.ParentTransform, false);
        if (rt is not null)
        {
            rt.AnchorMin = settings.AnchorMin ?? new Vector2(0.5f, 0.5f);
            rt.AnchorMax = settings.AnchorMax ?? new Vector2(0.5f, 0.5f);
            // With the pivot at the lower left corner, the positions below place that corner, not
            // the centre.
            rt.Pivot = Vector2.Zero;
        }
        popup.Transform.LocalScale = Vector3.One;
        popup.Transform.LocalRotation = Quaternion.Identity;
        // Read after parent and anchors are set, because a RectTransform's size can depend on
        // both.
        float height = rt?.Rect.Height ?? 0f, width = rt?.Rect.Width ?? 0f;
        // Zero means "use the default", so an offset of exactly 0 can't be asked for. For a popup
        // 400 wide and 200 high, y becomes -200 and the local position (-200, -100).
        float y = settings.OffsetY == 0f ? -height : settings.OffsetY;
        popup.Transform.LocalPosition = new Vector3(width * -0.5f, y * 0.5f, settings.OffsetZ);
        // Replaces the vertical place set above with the full y. In the example the lower edge
        // lies 200 under the anchor, so the top edge touches it; the horizontal centring stays.
        if (rt is not null) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }

    /// <summary>
    /// Unlike the overload taking settings, this one leaves the halved y in place. A popup 400 by
    /// 200 with offsetY 0 gets its lower left corner at (-200, -100) and so is centred on the
    /// parent's origin.
    /// </summary>
    internal static void SetParent(TalvenPopup popup, Transform parentObject, float offsetZ, float offsetY)
    {
        var rt = popup.Transform as RectTransform;
        popup.Transform.SetParent(parentObject, false);
        if (rt is not null)
        {
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = Vector2.Zero;
        }
        popup.Transform.LocalScale = Vector3.One;
        popup.Transform.LocalRotation = Quaternion.Identity;
        float height = rt?.Rect.Height ?? 0f, width = rt?.Rect.Width ?? 0f;
        float y = offsetY == 0f ? -height : offsetY;
        popup.Transform.LocalPosition = new Vector3(width * -0.5f, y * 0.5f, offsetZ);
    }

    /// <summary>
    /// Hands back the same popup in every case; without a wanted background or a background prefab
    /// nothing is added.
    /// </summary>
    private TalvenPopup SetRequestTypeSettings(PopupSettings settings, TalvenPopup popup)
    {
        if (settings.BlockingBackgroundSettings is not { DisplayBlockingBackground: true } bg) return popup;
        var background = InstantiateBlockingBackground(popup, settings.ParentTransform ?? _popupCanvas?.Transform);
        if (background is null) return popup;
        // Applied after the background has taken the popup's index, so the override has the last
        // word.
        if (bg.OverrideSiblingIndex != 0) background.Transform.SetSiblingIndex(bg.OverrideSiblingIndex);
        // One offset away from zero is enough to write both, including one that is zero; with both
        // near zero the prefab's own offsets stay.
        if ((!NearZero(bg.OffsetMin) || !NearZero(bg.OffsetMax)) && background.Transform is RectTransform rt)
        {
            rt.OffsetMin = bg.OffsetMin;
            rt.OffsetMax = bg.OffsetMax;
        }
        if (bg.OverrideBlockingSprite is not null && background.GetComponent<Image>() is { } image)
        {
            image.Sprite = bg.OverrideBlockingSprite;
            image.Type = Image.ImageType.Sliced;
        }
        return popup;
    }

    /// <summary>
    /// Compares the squared length, so 1e-10 means a length below 0.00001.
    /// </summary>
    private static bool NearZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    internal SceneObject? InstantiateBlockingBackground(TalvenPopup popup, Transform? parent = null)
    {
        parent ??= _popupCanvas?.Transform;
        if (BlockingBackgroundPrefab is null) return null;
        var background = Instantiate(BlockingBackgroundPrefab, parent);
        // The background takes the popup's index, which pushes the popup one up: directly behind it.
        background.Transform.SetSiblingIndex(popup.Transform.GetSiblingIndex());
        Log.Info("[Popup] Blocking Background Instantiated at index " + popup.Transform.GetSiblingIndex() + " sibling " + popup.Transform.GetSiblingIndex()
            + " own " + background.Transform.GetSiblingIndex());
        // TryAdd keeps the first background if the popup already has one. A later one isn't
        // recorded, but the handler below holds it directly and destroys it on close.
        _blockingBackgrounds.TryAdd(popup, background);
        popup.OnPopupClose += p =>
        {
            Destroy(background);
            // The reference check lets a handler remove the entry for its own background and leave
            // another's alone.
            if (_blockingBackgrounds.TryGetValue(p, out var recorded) && ReferenceEquals(recorded, background)) _blockingBackgrounds.Remove(p);
        };
        return background;
    }

    /// <summary>
    /// The closing callback given to most popups made here: it logs, destroys the popup's object
    /// unless that has already happened, and then clears the recorded background.
    /// </summary>
    private void PopupClosed(TalvenPopup popup)
    {
        if (popup is null) return;
        // Said in the log, as a message that stood over the controls no longer takes their clicks.
        if (popup.PopupSettings?.Message is { Length: > 0 } message) Log.Info("[Popup] closed: " + message.ReplaceLineEndings(" "));
        if (!popup.IsDestroyed) Destroy(popup.SceneObject);
        ClearBlockingBackground(popup);
    }

    public void ClearBlockingBackground(TalvenPopup popup)
    {
        // Removing and fetching in one step means a second call for the same popup finds nothing
        // and returns.
        if (!_blockingBackgrounds.Remove(popup, out var background)) return;
        Destroy(background);
    }

    // ---- awaited popups ----

    public async Task<int> CallRequestPopupAsync(RequestPopupSettings settings, string? id = null)
    {
        // Frees the id first, so an earlier popup under it is closed before the new one registers.
        // A null id does nothing.
        ClosePopupWithId(id);
        var done = new TaskCompletionSource<int>();
        var source = settings.Buttons ?? new List<PopupButton>();
        var rewired = new List<PopupButton>(source.Count);
        for (int i = 0; i < source.Count; i++)
        {
            // A copy for each pass: the lambda runs after the loop, when a captured i would equal
            // source.Count for every button.
            int index = i;
            if (source[i].OnClick is not null) Log.Error(AsyncOnClickError);
            rewired.Add(new PopupButton(source[i].Text, () =>
            {
                if (id is not null) _registry.Remove(id);
                // The first result stands. A press on the second button yields 1, and the -1 tried
                // when the popup goes afterwards changes nothing.
                done.TrySetResult(index);
            }, source[i].Color));
        }
        // Changes the caller's settings object: its Buttons now point to the rewired list, while
        // the list passed in keeps its contents.
        settings.Buttons = rewired;
        var popup = CallRequestPopup(settings);
        // A popup that goes without a button press (by id, ClearPopups, no buttons) answers -1.
        popup.Gone += _ => done.TrySetResult(-1);
        if (id is not null) _registry[id] = popup;
        return await done.Task;
    }

    public TalvenPopup CallInputPopup(string header, string defaultInputString, Action<string>? userInput, MessageType type,
        List<PopupButton>? buttons, TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright) =>
        CallInputPopup(header, defaultInputString, userInput, IconFor(type), buttons, colorTheme);

    public TalvenPopup CallInputPopup(string header, string defaultInputString, Action<string>? userInput, Sprite? icon,
        List<PopupButton>? buttons, TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright)
    {
        var popup = SetupInputPopup(header, defaultInputString, userInput, icon, buttons, colorTheme);
        _popupCanvas?.AddPopupToCanvas(popup, null);
        return popup;
    }

    /// <summary>
    /// The sprite overload does the work. The popup hangs under parentObject and isn't added to the
    /// canvas.
    /// </summary>
    public TalvenPopup CallInputPopupWithParent(string header, string defaultInputString, Action<string>? userInput, MessageType type,
        List<PopupButton>? buttons, Transform parentObject, float offsetZ = -1f, float offsetY = 0f,
        TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright) =>
        CallInputPopupWithParent(header, defaultInputString, userInput, IconFor(type), buttons, parentObject, offsetZ, offsetY, colorTheme);

    public TalvenPopup CallInputPopupWithParent(string header, string defaultInputString, Action<string>? userInput, Sprite? icon,
        List<PopupButton>? buttons, Transform parentObject, float offsetZ = -1f, float offsetY = 0f,
        TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright)
    {
        var popup = SetupInputPopup(header, defaultInputString, userInput, icon, buttons, colorTheme);
        SetParent(popup, parentObject, offsetZ, offsetY);
        return popup;
    }

    private TalvenPopup SetupInputPopup(string header, string defaultInputString, Action<string>? userInput, Sprite? icon,
        List<PopupButton>? buttons, TalvenPopup.ColorTheme colorTheme)
    {
        // One input popup at a time: the previous one is closed before the new one is made,
        // whatever id it was opened with.
        if (_currentInputPopup != null) _currentInputPopup.ClosePopup();
        var popup = Create(InputPopupPrefab!);
        _currentInputPopup = popup;
        popup.CallInputPopup(header, defaultInputString, icon, RequestPopupStartSize, PopupFadeSpeed, colorTheme, buttons,
            text => userInput?.Invoke(text), PopupClosed);
        return popup;
    }

    public async Task<string?> CallInputPopupAsync(string header, string defaultInputString, MessageType type, List<PopupButton> buttons,
        TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright, string? id = null, bool blockBackground = false)
    {
        ClosePopupWithId(id);
        string? entered = null;
        var done = new TaskCompletionSource<string?>();
        var rewired = new List<PopupButton>(buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            if (buttons[i].OnClick is not null) Log.Error(AsyncOnClickError);
            rewired.Add(new PopupButton(buttons[i].Text, () =>
            {
                if (id is not null) _registry.Remove(id);
                // With two or more buttons the first one cancels: index 0 gives null, index 1 the
                // text. A single button gives the text. The variable is read at the press, so the
                // popup has to deliver the text before this action runs.
                done.TrySetResult(buttons.Count < 2 || index > 0 ? entered : null);
            }, buttons[i].Color));
        }
        var popup = CallInputPopup(header, defaultInputString, text => entered = text, type, rewired, colorTheme);
        // Closed without a button (by id, a newer input popup, ClearPopups): no text.
        popup.Gone += _ => done.TrySetResult(null);
        // Follows the placing inside CallInputPopup, as the background copies the popup's sibling
        // index.
        if (blockBackground) InstantiateBlockingBackground(popup);
        if (id is not null) _registry[id] = popup;
        return await done.Task;
    }

    // ---- countdown, progress, custom ----

    public TalvenPopup CallCountdownPopup(string message, MessageType type, int countDownFrom, TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright) =>
        CallCountdownPopup(message, IconFor(type), countDownFrom, 2.0f, colorTheme);

    public TalvenPopup CallCountdownPopup(string message, Sprite? icon, int countDownFrom, float activeTime = 2.0f,
        TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright)
    {
        // A countdown that closed is a destroyed object: only a live one is reused.
        var popup = _currentCountdownPopup != null ? _currentCountdownPopup : _currentCountdownPopup = Create(FadePopupPrefab!);
        popup.CallCountdownPopup(message, countDownFrom, icon, RequestPopupStartSize, activeTime, PopupFadeSpeed, colorTheme, PopupClosed);
        // A reused popup is added again too, which parents it afresh and resets its scale; the
        // active set still holds it once.
        _popupCanvas?.AddPopupToCanvas(popup, null);
        return popup;
    }

    public TalvenPopup CallProgressSpinner(string message, bool blockBackground = false, TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright,
        TalvenPopup.ClosePopupFunction? onPopupClose = null, Action? updateProgress = null)
    {
        var popup = Create(FloatingProgressPopupPrefab!);
        // With a caller's callback, the manager's cleanup runs first, so the callback gets a popup
        // already handed to Destroy. Without one, PopupClosed is used alone.
        TalvenPopup.ClosePopupFunction close = onPopupClose is null ? PopupClosed : p =>
        {
            PopupClosed(p);
            onPopupClose(p);
        };
        popup.CallProgressPopup(message, RequestPopupStartSize, PopupFadeSpeed, colorTheme, close, updateProgress);
        if (_popupCanvas is not null)
        {
            _popupCanvas.AddPopupToCanvas(popup, null);
            // Inside the canvas check: without a canvas no background is made, even when asked
            // for.
            if (blockBackground) InstantiateBlockingBackground(popup);
        }
        return popup;
    }

    public TalvenPopup CallProgressSpinnerWithParent(string message, Transform parentObject, float offsetZ = -1f, float offsetY = 0f,
        TalvenPopup.ColorTheme colorTheme = TalvenPopup.ColorTheme.Bright)
    {
        var popup = Create(ProgressPopupPrefab!);
        popup.CallProgressPopup(message, RequestPopupStartSize, PopupFadeSpeed, colorTheme, PopupClosed);
        SetParent(popup, parentObject, offsetZ, offsetY);
        return popup;
    }

    public T? CallCustomPopup<T>(T template, List<Action?> callbacks, PopupSettings? popupSettings = null) where T : Component
    {
        var instance = Instantiate(template);
        // Tested before the current custom popup is closed, so a template without TalvenPopup
        // leaves that one open; the caller gets null.
        if (instance.GetComponent<TalvenPopup>() is not { } popup)
        {
            Log.Error("[Popup] Instantiated GameObject has no TalvenPopup component attached to it.");
            return null;
        }
        if (_currentCustomPopup != null) _currentCustomPopup.ClosePopup();
        _currentCustomPopup = popup;
        popup.CallCustomPopup(callbacks, popupSettings);
        _popupCanvas?.AddPopupToCanvas(popup, popupSettings);
        if (popupSettings?.BlockingBackgroundSettings is { DisplayBlockingBackground: true }) InstantiateBlockingBackground(popup);
        return instance;
    }

    // ---- ids, clearing, canvas ----

    public void ClosePopupWithId(string? id)
    {
        // The entry goes before ClosePopup runs, so code reacting to the closing already finds the
        // id free.
        if (id is null || !_registry.Remove(id, out var popup)) return;
        if (popup is not null) popup.ClosePopup();
    }

    public void ClosePopupsWithIdPrefix(string prefix)
    {
        // ToList takes a snapshot, as each close removes a key from the dictionary being read.
        // Matching is by exact case: "save" takes "save.1" but not "Save.1", and an empty prefix
        // takes every id.
        foreach (var id in _registry.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) ClosePopupWithId(id);
    }

    public void ClearPopups()
    {
        _popupCanvas?.ClearPopups();
        // Covers every recorded background, including those of popups under a caller's transform,
        // which themselves stay.
        foreach (var background in _blockingBackgrounds.Values) Destroy(background);
        _blockingBackgrounds.Clear();
    }

    public void SetupPopupSystem()
    {
        // Has to come before the canvas reference is dropped, since the open popups are reached
        // through it. That order lets the method be called again to rebuild the canvas.
        ClearPopups();
        if (_canvasObject is not null) Destroy(_canvasObject);
        _canvasObject = null;
        _popupCanvas = null;
        if (PopupCanvasPrefab is null) return;
        _canvasObject = Instantiate(PopupCanvasPrefab);
        // Keeps the canvas across scene loads, so the reference held here outlives the scene it
        // was made in.
        DontDestroyOnLoad(_canvasObject);
        _popupCanvas = _canvasObject.GetComponent<PopupCanvas>();
        if (_popupCanvas is null)
            Log.Warning("[Popup] Current Popup Canvas is missing a 'PopupCanvas' - script component. Did you spawn the wrong Popup Canvas prefab?");
    }

    /// <summary>
    /// False when there is no canvas; progress popups placed under a caller's transform aren't
    /// counted.
    /// </summary>
    public bool IsShowingProgressPopups() => _popupCanvas?.IsShowingProgressPopups() ?? false;

    /// <summary>
    /// Switches the canvas component, not the popups: they stay open and registered while hidden.
    /// </summary>
    public void SetVisibility(bool visible)
    {
        if (visible) ShowCanvas();
        else HideCanvas();
    }

    public void ShowCanvas() => _popupCanvas?.ShowCanvas();

    public void HideCanvas() => _popupCanvas?.HideCanvas();
}
