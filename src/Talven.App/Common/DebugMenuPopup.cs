/*
 * Works as a view over shared state: Awake binds the controls, and the simulation page both writes
 * to SimErrorState and listens to it, so a change made elsewhere shows here too. Start fills the
 * info page and opens the console; the refresh button fills the page again with a fade. The
 * platform and user states come through nested waits, and until they arrive the console opens as
 * it does off a headset and the intro reset does nothing. OpenDebugConsole leaves a world-space
 * canvas in a field, from which Update moves it with the head.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Common;

/// <summary>
/// The debug panel: build, device, memory and multiplayer facts on its info page; simulated backend failures, cache
/// misses and the cache clear on its simulation page; the intro reset, the in-app console and the network stress session.
/// </summary>
public class DebugMenuPopup : Component
{
    /// <summary>
    /// World size of one canvas unit: a canvas 1000 units wide becomes 1.6 m wide.
    /// </summary>
    public const float ConsoleScale = 0.0016f;

    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _refreshButton;
    [SerializeField] internal Button? _debugConsoleButton;
    [SerializeField] internal Button? _autoTestButton;
    [SerializeField] internal Button? _networkDebugButton;
    [SerializeField] internal CanvasGroup? _infoPage;
    [SerializeField] internal Label? _buildConstantsText;
    [SerializeField] internal Label? _deviceInfoText;
    [SerializeField] internal Label? _memoryInfoText;
    [SerializeField] internal Label? _memoryErrorsText;
    [SerializeField] internal Label? _multiplayerInfoText;
    [SerializeField] internal CanvasGroup? _simulationPage;
    [SerializeField] internal Dropdown? _simulationModeDropdown;
    [SerializeField] internal Label? _failAfterLabel;
    [SerializeField] internal InputField? _failAfterCallsInput;
    [SerializeField] internal Toggle? _cacheMissToggle;
    [SerializeField] internal Button? _clearCacheButton;
    [SerializeField] internal Button? _showSimulationPageButton;
    [SerializeField] internal Button? _showInfoPageButton;
    [SerializeField] internal Button? _resetIntroButton;
    /// <summary>
    /// Kept so that Refresh can stop a fade that is still running.
    /// </summary>
    private Routine? _refreshRoutine;
    /// <summary>
    /// Null until OpenDebugConsole has put the console into world space; Update moves nothing
    /// before that.
    /// </summary>
    private Canvas? _consoleCanvas;
    private SimErrorState? _errorState;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private bool _started;

    public bool InSimulationMode { get; private set; }

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(() => Destroy(SceneObject));
        _refreshButton?.OnClick.AddListener(Refresh);
        _debugConsoleButton?.OnClick.AddListener(OpenDebugConsole);
        _autoTestButton?.OnClick.AddListener(StartAutoTest);
        // The debugging helpers come with test and debug scenes only: no service of the root.
        _networkDebugButton?.OnClick.AddListener(() => FindFirstObjectByType<Talven.Common.Multiplayer.NetworkDebuggingHelper>()?.StartSendingRPC());
        _showInfoPageButton?.OnClick.AddListener(() => SetContentMode(false));
        _showSimulationPageButton?.OnClick.AddListener(() => SetContentMode(true));
        _resetIntroButton?.OnClick.AddListener(ResetIntro);
        _errorState = TalvenStateManager.GetSingleton<SimErrorState>(true);
        if (_simulationModeDropdown is { } dropdown)
        {
            dropdown.ClearOptions();
            // The option index is cast straight to the enum and back, which holds only while the
            // SimErrorMode values run from 0 upwards without gaps. The options are cleared first
            // because any left over would shift the index.
            dropdown.AddOptions(Enum.GetNames<SimErrorMode>());
            dropdown.OnValueChanged.AddListener(i => _errorState?.SimErrorMode.Set((SimErrorMode)i));
        }
        _failAfterCallsInput?.OnValueChanged.AddListener(OnFailAfterChanged);
        _cacheMissToggle?.OnValueChanged.AddListener(on => _errorState?.SimulateCacheMiss.Set(on));
        _clearCacheButton?.OnClick.AddListener(() => _errorState?.CallbackHandler?.ClearCache());
        if (_errorState is { } state)
        {
            // These subscriptions write to the controls without notice; otherwise showing a state
            // value would raise the control's own listener and set the state again.
            TalvenStateManager.Subscribe(this, () => _simulationModeDropdown?.SetValueWithoutNotify((int)state.SimErrorMode.Value), state.SimErrorMode);
            TalvenStateManager.Subscribe(this, () => _failAfterCallsInput?.SetTextWithoutNotify(state.FailAfterCalls.Value.ToString(CultureInfo.InvariantCulture)), state.FailAfterCalls);
            TalvenStateManager.Subscribe(this, () => { if (_failAfterLabel is not null) _failAfterLabel.Text = "Fail after Calls: " + state.CountDownToFail.Value; }, state.CountDownToFail);
            TalvenStateManager.Subscribe(this, () => _cacheMissToggle?.SetIsOnWithoutNotify(state.SimulateCacheMiss.Value), state.SimulateCacheMiss);
        }
        SetContentMode(false);
        // The user state is looked up only after the platform state has arrived, so _userState
        // stays null until both are there.
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
            {
                // A missing user state makes the comparison false and hides the button. The test
                // runs once, when the state arrives, and does not follow later logins.
                _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
                // Only before the login has started can the intro be run again.
                _resetIntroButton?.SceneObject.SetActive(_userState?.UserLoginState.Value < TalvenUserState.LoginState.BookingDemoInProgress);
            });
        });
    }

    protected override void Start()
    {
        _started = true;
        RefreshContent();
        OpenDebugConsole();
        Log.Info("[Quality] " + RenderSettings.AntiAliasing + "x MSAA");
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private void OnFailAfterChanged(string text)
    {
        // Text that is no whole number, such as an empty field or a lone minus sign, or one too
        // large for an int, leaves the state as it was. A sign is accepted, so "-3" sets -3.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int calls)) _errorState?.FailAfterCalls.Set(calls);
    }

    public void SetContentMode(bool simulation)
    {
        // Each page is switched together with the button that leads to the other one, so only the
        // way out of the current page is offered.
        InSimulationMode = simulation;
        _infoPage?.SceneObject.SetActive(!simulation);
        _showSimulationPageButton?.SceneObject.SetActive(!simulation);
        _simulationPage?.SceneObject.SetActive(simulation);
        _showInfoPageButton?.SceneObject.SetActive(simulation);
    }

    private void ResetIntro()
    {
        if (_userState is not { } user) return;
        TalvenStateManager.CallbackAsOne(() =>
        {
            user.UserFlowState.Set(TalvenUserState.FlowState.Intro);
            user.UserIntroSubState.Set(TalvenUserState.IntroSubState.Login);
        });
    }

    public void Refresh()
    {
        // Two fades running at once would both raise the same alpha and finish in half the time,
        // so the earlier one is stopped first.
        StopRoutine(_refreshRoutine);
        _refreshRoutine = StartRoutine(RefreshAndFadeIn());
    }

    private IEnumerator RefreshAndFadeIn()
    {
        // The texts are renewed before the fade and even without an info page; only the fade needs
        // the page.
        RefreshContent();
        if (_infoPage is null) yield break;
        _infoPage.Alpha = 0f;
        while (_infoPage.Alpha < 1f)
        {
            // Alpha grows by 2 per second, so the fade takes half a second: at 60 frames per
            // second about 0.033 a frame, some 30 frames. The cap makes it end on exactly 1, which
            // also ends the loop.
            _infoPage.Alpha = MathF.Min(1f, _infoPage.Alpha + Time.DeltaTime * 2f);
            yield return null;
        }
    }

    private static string Mb(double bytes) => MemoryUtil.ConvertBytesToMegabytes(bytes).ToString("F2", CultureInfo.InvariantCulture);

    public void RefreshContent()
    {
        if (_buildConstantsText is not null)
            _buildConstantsText.Text = BuildConstants.DebugText;
        if (_deviceInfoText is not null)
            _deviceInfoText.Text = "Device Model: '" + Application.DeviceModel + "'\nDevice Name: '" + Application.DeviceName + "'\n"
                                   + string.Format(CultureInfo.InvariantCulture, "Graphics Memory Size: '{0}'\n", "unknown")
                                   + string.Format(CultureInfo.InvariantCulture, "System Memory Size: '{0}'", Application.SystemMemorySizeMB);
        if (_memoryInfoText is not null)
        {
            var reader = MemoryManager.MemoryReader;
            double budget = reader.GetMemoryBudget(), used = reader.GetTotalUsedMemory(), available = reader.AvailableForAllocation();
            // With a budget of 4000 and 1000 used the percentage reads 25.00. A budget of zero or
            // less shows 0.00, which avoids a division by zero.
            _memoryInfoText.Text = "Memory Budget: '" + Mb(budget) + "'\n" + "Used Memory: '" + Mb(used) + "'\n" + "Available Memory: '" + Mb(available) + "'\n"
                                   + "Used Percentage: '" + (budget > 0 ? used * 100 / budget : 0).ToString("F2", CultureInfo.InvariantCulture) + "'";
        }
        if (_memoryErrorsText is not null) _memoryErrorsText.Text = MemoryErrorsText(MemoryUtil.MemoryErrorInfos);
        if (_multiplayerInfoText is not null)
        {
            // Without a matchmaker both values read False.
            var mm = MatchMakerReference.Implementation;
            _multiplayerInfoText.Text = string.Format(CultureInfo.InvariantCulture, "Is Host: '{0}' Offline Mode: '{1}'\n", mm?.IsMasterClient ?? false, mm?.OfflineMode ?? false);
        }
    }

    public static string MemoryErrorsText(IReadOnlyList<MemoryError.MemoryErrorInfo>? errors)
    {
        // A missing list and an empty one give the same text.
        if (errors is null || errors.Count == 0) return "No errors";
        var sb = new StringBuilder();
        for (int i = 0; i < errors.Count; i++)
        {
            // The separator goes before each entry but the first, so three errors have two
            // separators and the text does not end with one.
            if (i > 0) sb.Append("\n-----\n");
            var e = errors[i];
            sb.Append("Backend File Title: '").Append(e.BackendFileTitle).Append("'\nBackend File ID: '").Append(e.BackendFileId).Append("'\n")
              .Append("Allocation Size: '").Append(Mb(e.AllocationSize)).Append("'\n").Append("Available: '").Append(Mb(e.AvailableMemory)).Append('\'');
        }
        return sb.ToString();
    }

    /// <summary>Opens the automated UI test menu in place of this panel; nothing in a scene without the test runner.</summary>
    public void StartAutoTest()
    {
        // Only a test build's scene brings the runner.
        if (FindFirstObjectByType<Talven.TestRunner.AutoTestUIManager>() is not { } tests) return;
        // Reached only when a runner was found; otherwise the panel stays open. The console is
        // hidden because Start opened it along with this panel.
        tests.CallMainMenu();
        DebugConsole.Current?.Hide();
        Destroy(SceneObject);
    }

    /// <summary>Off headsets the console shows over the screen; on one it floats 2 m ahead and then follows the head at 1 m.</summary>
    public void OpenDebugConsole()
    {
        var console = DebugConsole.GetOrCreate();
        console.Show();
        // A platform state that has not arrived counts as no headset. Here, and when there is no
        // main camera, the console stays as Show left it.
        if (_platformState?.IsVR.Value != true || Camera.Main?.Transform is not { } head) return;
        _consoleCanvas = console.SetWorldSpaceMode();
        var t = _consoleCanvas.Transform;
        t.LocalScale = new Vector3(ConsoleScale);
        // Tested first because this method runs in Start and again on each press of the console
        // button, and a canvas that already has a pointer must not get a second.
        if (_consoleCanvas.SceneObject.GetComponent<Talven.Platform.InputToolkit.CanvasPointer>() is null)
            _consoleCanvas.SceneObject.AddComponent<Talven.Platform.InputToolkit.CanvasPointer>();
        t.Position = head.Position + head.Forward * 2f;
        var away = t.Position - head.Position;
        // Dropping the height keeps the console upright. With the head at (0, 1.6, 0) looking
        // along (0, 0, 1), the canvas stands at (0, 1.6, 2) and faces along (0, 0, 1).
        away.Y = 0f;
        // Looking straight up or down leaves almost no level direction, and normalizing a zero
        // vector gives NaN, so the rotation is then left unchanged.
        if (away.LengthSquared() > 1e-6f) t.Rotation = Mathx.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }

    protected override void Update()
    {
        if (!_started || _platformState?.IsVR.Value != true || _consoleCanvas is null || !_consoleCanvas || Camera.Main?.Transform is not { } head) return;
        // Only the position follows the head; the rotation stays as OpenDebugConsole set it.
        _consoleCanvas.Transform.Position = head.Position + head.Forward * 1f;
    }
}
