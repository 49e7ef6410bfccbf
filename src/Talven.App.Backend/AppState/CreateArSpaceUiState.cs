/*
 * Passes scan progress, button actions and button appearance to the panel's handler. No values are
 * kept here, so a handler set later cannot read from this holder what was sent before.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Requests of the AR space creation panel; declared, but nothing publishes it.</summary>
public class CreateArSpaceUiState : StateHolder<CreateArSpaceUiState>
{
    public interface ICallbackHandler
    {
        void HasBecomeActive(bool active);
        void ProcessScanProgressUpdated(float progress);
        void SetAbortScanButtonOnClick(Action onAbortScanButtonPressed);
        void SetSetupFinishedButtonOnClick(Action onProcessButtonPressed);
        void SetSetupFinishedButtonInteractable(bool interactable);
        void SetFinishedButtonText(string text);
        void SetFinishedButtonActive(bool active);
    }

    public ICallbackHandler? CallbackHandler;
}
