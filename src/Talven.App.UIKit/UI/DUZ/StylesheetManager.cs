/*
 * Keeps the current manager in a static field and chooses its sheet asynchronously. Awake
 * registers the instance and starts ChooseAsync, which waits for the platform state, stores
 * Current and passes the blur strength to the main camera. Until that finishes, GetStylesheet
 * serves a sheet loaded from resources, so callers can style themselves early but may get another
 * look than the final one.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI.DUZ;

/// <summary>Chooses the platform's stylesheet once, when its object is created; stylable components read it.</summary>
public class StylesheetManager : Component
{
    public Stylesheet? Vr;
    public Stylesheet? Screenspace;
    public Stylesheet? iPhone;

    private static StylesheetManager? _instance;

    /// <summary>
    /// Registers a reset that clears the static field, so a manager from an earlier run is not
    /// kept.
    /// </summary>
    static StylesheetManager() => StaticResets.Register("UI.StylesheetManager", () => _instance = null);

    /// <summary>
    /// A destroyed manager is reported as null, even while the field still points to it.
    /// </summary>
    public static StylesheetManager? Instance => _instance is { IsDestroyed: false } i ? i : null;

    /// <summary>The chosen sheet; none until chosen.</summary>
    public Stylesheet? Current { get; private set; }

    protected override void Awake()
    {
        _instance = this;
        ChooseAsync().Forget("[Style]", "Choosing the stylesheet");
    }

    private async Task ChooseAsync()
    {
        Stylesheet? chosen;
        // Cancellation while waiting ends quietly and leaves Current null; other exceptions pass
        // on to the Forget call in Awake.
        try { chosen = await GetCurrentStylesheet(); }
        catch (OperationCanceledException) { return; }
        // The object may have been destroyed during the wait, and then nothing may be published.
        if (IsDestroyed) return;
        Current = chosen;
        Log.Info("[StylesheetManager] Stylesheet loaded");
        if (Current is null)
        {
            Log.Error("[StylesheetManager] No stylesheet found. This will cause errors when using DUZ components!");
            return;
        }
        if (Camera.Main?.GetComponent<TranslucentImageSource>() is { } source) source.BlurStrength = Current.TranslucencyBlur;
    }

    protected override void OnDestroy()
    {
        // Clears the field only if it still holds this manager, so destroying an old one does not
        // unregister its successor.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Waits for the platform and picks its sheet, falling back to any that is set.</summary>
    public async Task<Stylesheet?> GetCurrentStylesheet()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // VR and Vision OS are tested first and share one sheet, then iPhone; everything else gets
        // Screenspace.
        var chosen = platform.IsVR.Value || platform.IsVisionOS.Value ? Vr : platform.IsIphone.Value ? iPhone : Screenspace;
        if (chosen is not null) return chosen;
        Log.Warning("[StylesheetManager] No stylesheet found for current target! Which other one used is undeterministic.");
        // The first sheet set in this order is used, so a missing platform sheet still yields a
        // usable look.
        chosen = Screenspace ?? iPhone ?? Vr;
        if (chosen is null) Log.Error("[StylesheetManager] No stylesheets defined at all. Things will go wrong from here on!");
        return chosen;
    }

    /// <summary>The sheet to use now: the chosen one, else the packed screen-space fallback (with a warning each time).</summary>
    public static Stylesheet? GetStylesheet()
    {
        if (Instance?.Current is { } current) return current;
        Log.Warning("[StylesheetManager] Stylesheet not available. Temporarily using random stylesheet.");
        var all = Resources.LoadAll<Stylesheet>("");
        // A sheet meant for Screenspace is preferred, then the first one loaded; with none at all
        // the result is null, which the components' ApplyStylesheet methods accept.
        var fallback = all.FirstOrDefault(s => s.Target == StylesheetTarget.Screenspace) ?? all.FirstOrDefault();
        if (fallback is null) Log.Error("[StylesheetManager] Could not find any stylesheets. This will cause errors!");
        return fallback;
    }
}
