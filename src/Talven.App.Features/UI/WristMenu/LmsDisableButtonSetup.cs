/*
 * Shows a button to authors and above, and to others only while the training status is Disabled.
 * Awake starts the wait for the state holder, and the base class calls Setup on enable and on each
 * content space activation, even when the button is hidden.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.UI.WristMenu;

/// <summary>A button hidden from users below Author while an LMS training is in progress or completed.</summary>
public class LmsDisableButtonSetup : WristButtonSetup
{
    [SerializeField] internal LmsStateHolder? _lmsState;

    protected override void Awake()
    {
        base.Awake();
        WaitForLmsAsync().Forget("[WristMenu]", "Setting up the training button rule");
    }

    private async Task WaitForLmsAsync()
    {
        try
        {
            _lmsState = await TalvenStateManager.GetSingletonAsync<LmsStateHolder>(this);
        }
        catch (OperationCanceledException)
        {
            // destroyed before the holder arrived
        }
    }

    public override void Setup()
    {
        // Until the holder has arrived, the button's visibility stays as it is.
        if (_lmsState is null) return;
        SceneObject.SetActive(PermissionManager.AuthorOrHigher() || _lmsState.TrainingStatus.Value == LmsTrainingStatus.Disabled);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
