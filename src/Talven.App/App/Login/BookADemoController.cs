/*
 * Ties the support browser's lifetime to the login state. Start fetches the two state holders and
 * subscribes to UserLoginState; from then on OnLoginStateChanged compares the value with
 * BookingDemoInProgress, opens or closes the window and sets the movement lock to match. The
 * window's own close button only changes the login state, and that change leads back here, where
 * DestroyBrowserInstance is called.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>Shows the support browser exactly while the login state is BookingDemoInProgress, with movement locked.</summary>
public class BookADemoController : Component
{
    public const string _navigationLockKey = NavigationInputState.CreateFreeUserBrowserKey;

    [SerializeField] internal Transform? _overrideParent;
    [SerializeField] internal SceneObject? _browserTemplate;
    private BookADemoWebbrowser? _createUserWebBrowserInstance;
    private TalvenUserState? _userState;
    private NavigationInputState? _navigationInputState;

    public BookADemoWebbrowser? Browser => _createUserWebBrowserInstance;

    protected override void Start() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true);
            TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState.UserLoginState);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void OnLoginStateChanged()
    {
        if (IsDestroyed || _userState is null) return;
        bool booking = _userState.UserLoginState.Value == TalvenUserState.LoginState.BookingDemoInProgress;
        if (booking)
        {
            // A window destroyed from elsewhere leaves the field set, so a destroyed instance
            // counts as none and is replaced. A repeated notice with a live window makes no second
            // one.
            if (_createUserWebBrowserInstance is null || _createUserWebBrowserInstance.IsDestroyed)
            {
                var parent = _overrideParent ?? SceneObject.Transform;
                var made = _browserTemplate is not null ? Instantiate(_browserTemplate, parent, false) : new SceneObject("Support Browser");
                if (_browserTemplate is null) made.Transform.SetParent(parent, false);
                _createUserWebBrowserInstance = made.GetComponent<BookADemoWebbrowser>() ?? made.AddComponent<BookADemoWebbrowser>();
            }
        }
        else if (_createUserWebBrowserInstance is { } open)
        {
            // Cleared before the teardown, so a state change raised during it finds no window to
            // close twice.
            _createUserWebBrowserInstance = null;
            if (!open.IsDestroyed) open.DestroyBrowserInstance();
        }
        _navigationInputState?.MovementLock.SetLockedForKey(_navigationLockKey, booking);
    }

    protected override void OnDestroy()
    {
        // Without this, destroying the object during a booking would leave movement locked under
        // this key.
        _navigationInputState?.MovementLock.UnlockForKey(_navigationLockKey);
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
