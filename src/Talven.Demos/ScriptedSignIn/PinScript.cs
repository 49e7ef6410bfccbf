using System.Collections;
using Talven.Engine;
using Talven.Launch;

namespace Talven.Demos.ScriptedSignIn;

/// <summary>For --pin: opens the lobby's training-code prompt, types the code into it and, with --pin-start, presses Start on its card.</summary>
public sealed class PinScript : DesktopScript
{
    public string Pin = "";
    public bool PressStart;

    protected override IEnumerator Run()
    {
        Talven.Common.SessionBrowser? lobby;
        while ((lobby = FindFirstObjectByType<Talven.Common.SessionBrowser>()) is not { IsInitialized: true }) yield return null;
        // From now on this one clicks and types, beside the user's own mouse and keys.
        while (Talven.Engine.UI.EventSystem.Current is null) yield return null;
        UseEvents();
        lobby!.TogglePinPrompt(true, false);
        yield return null;
        var prompt = lobby._pinPrompt!;
        while (prompt._pinState is null) yield return null;
        var field = prompt._inputFieldHandler!._hiddenInputField!;
        foreach (var step in Click(field)) yield return step;
        // Typed as a person types it: the cells take letters and digits, so the hyphen is left out.
        Input.Type(Pin.Replace("-", "", StringComparison.Ordinal));
        Log.Info("[Desktop] training code typed");
        while (prompt._previewParent is not { ActiveSelf: true } && prompt._pinState.PinResponseStatus.Value != Talven.AppState.PinResponseStatus.ReceivedInvalidResponse)
            yield return null;
        // The card's picture arrives with it; a few frames let it draw.
        for (int i = 0; i < 10; i++) yield return null;
        if (!PressStart || prompt._previewParent is not { ActiveSelf: true }) yield break;
        foreach (var step in Click(prompt._enterButton!)) yield return step;
        Log.Info("[Desktop] Start pressed on the training card");
        for (int i = 0; i < 30; i++) yield return null;
    }
}
