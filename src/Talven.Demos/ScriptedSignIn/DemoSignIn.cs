using System.Collections;
using System.Numerics;
using Talven.App.Login;
using Talven.App.Login.Panel;
using Talven.Avatars;
using Talven.Common.UI.Workspace;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.ScriptedSignIn;

/// <summary>
/// A scripted sign-in (--sign-in demo): clicks and types the demo account into the login form through the
/// event system's input, as a person would, then clicks through the intro pages.
/// </summary>
public sealed class DemoSignIn : DesktopScript
{

    public Func<Task<(string Email, string Password)?>>? Account;

    /// <summary>The account's own name, typed on the intro's avatar page so that demo users in one session tell apart.</summary>
    public Func<Task<string?>>? DisplayName;

    private const string FallbackName = "Demo User";

    /// <summary>"demo" signs in all the way; "password" stops with the password typed; "sso" stops at the second route's sign-in page;
    /// "headset" hands the account to the login as the headset's own keyboard would, then clicks through the intro pages.</summary>
    public string Mode = "demo";

    /// <summary>The lobby page to open once signed in; the lobby's own first page when none.</summary>
    public Talven.Common.BrowserMode? LobbyPage;

    /// <summary>Ask for the avatar editor once signed in, as the user menu's button does.</summary>
    public bool OpenAvatarEditor;

    /// <summary>Open the offline-download menu once signed in and choose the first training space.</summary>
    public bool OpenOfflineMenu;

    /// <summary>Open the equipment browser once signed in and click the hat's card.</summary>
    public bool OpenEquipmentBrowser;

    /// <summary>"new" or "open": the builder menu to open once signed in, through the user menu's button.</summary>
    public string? BuilderMenu;

    public bool Finished { get; private set; }

    protected override IEnumerator Run()
    {
        while (EventSystem.Current is null) yield return null;
        // The script clicks beside the user's own mouse and keyboard, which reach the login and the lobby all along.
        UseEvents();
        var script = SignIn();
        while (script.MoveNext()) yield return script.Current;
    }

    private IEnumerator SignIn()
    {
        var account = Account?.Invoke();
        if (account is null) yield break;
        while (!account.IsCompleted) yield return null;
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
        if (!account.IsCompletedSuccessfully || account.Result is not { } demo)
#pragma warning restore RS0030
        {
            Log.Warning("[Desktop] no demo account to sign in with");
            yield break;
        }
        Stepped();
        // Another program's server gives the account at once, before the login scene has loaded.
        LoginCanvasPanels? panels;
        while ((panels = FindFirstObjectByType<LoginCanvasPanels>(true)) is null) yield return null;
        while (panels.Shown != LoginCanvasPanels.Panel.LoginForm) yield return null;
        var form = FindFirstObjectByType<LoginPanelController>()!;
        while (!form.IsStarted) yield return null;
        Stepped();
        if (Mode == "headset")
        {
            Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)?.CallbackHandler?.IdentityServerLogin(
                new Talven.AppState.UsernamePasswordLoginInfo { Username = demo.Email, Password = demo.Password, StayLoggedIn = false });
        }
        else
        {
            foreach (var step in TypeAccount(form, demo)) yield return step;
            if (Mode is "sso" or "password") yield break;
        }
        while (!Finished)
        {
            switch (panels.Shown)
            {
                case LoginCanvasPanels.Panel.ControlExplanation:
                    foreach (var step in Click(FindButton(panels.ControlExplanation!, "Continue Button"))) yield return step;
                    break;
                case LoginCanvasPanels.Panel.WorkspaceSelection:
                    var row = FindFirstObjectByType<WorkspaceSelectionButton>();
                    if (row?._button is { } button)
                        foreach (var step in Click(button)) yield return step;
                    break;
                case LoginCanvasPanels.Panel.Avatar:
                    foreach (var step in SaveAvatar()) yield return step;
                    break;
                case LoginCanvasPanels.Panel.SignedIn:
                    Finished = true;
                    Log.Info("[Desktop] scripted sign-in done");
                    if (LobbyPage is { } page) StartRoutine(OpenLobbyPage(page));
                    break;
            }
            yield return null;
        }
        // Inline, so the run's limit waits for the window and its dressed preview as it waits for the sign-in.
        var window = OpenAvatarEditor ? AskForAvatarEditor() : OpenEquipmentBrowser ? WearTheHat() : BuilderMenu is not null ? OpenBuilderMenu() : OpenOfflineMenu ? ChooseOfflineSpace() : null;
        while (window is not null && window.MoveNext()) yield return window.Current;
    }

    // Types the address and password into the form and logs in, as a person would; stops early for "sso" and "password".
    private IEnumerable<object?> TypeAccount(LoginPanelController form, (string Email, string Password) demo)
    {
        // The field opens with the last user's address; a person would clear it first.
        form._nameField!.Text = "";
        foreach (var step in ClickAndType(form._nameField!, demo.Email)) yield return step;
        foreach (var step in Click(form._continueButton!)) yield return step;
        if (Mode == "sso")
        {
            Log.Info("[Desktop] scripted sign-in: the second route's page is open");
            yield break;
        }
        while (form.IsRequestingUserLoginFlowType || form._passwordField is not { Interactable: true }) yield return null;
        // The fade must have shown the field before it takes a click.
        for (int i = 0; i < 30; i++) yield return null;
        foreach (var step in ClickAndType(form._passwordField!, demo.Password)) yield return step;
        if (Mode == "password")
        {
            Log.Info("[Desktop] scripted sign-in: the password is typed");
            yield break;
        }
        foreach (var step in Click(form._loginButton!)) yield return step;
    }

    // The intro's avatar page is the editor: a person types a name when none is stored, then saves.
    private IEnumerable<object?> SaveAvatar()
    {
        var editor = FindFirstObjectByType<AvatarConfigurator>(true);
        if (editor is null) yield break;
        while (!editor.MenuIsOpen) yield return null;
        for (int i = 0; i < 30; i++) yield return null;
        var field = editor._avatarDisplayName!;
        if (!editor.HasBackendSavedName())
        {
            string name = FallbackName;
            var asked = DisplayName?.Invoke();
            if (asked is not null)
            {
                while (!asked.IsCompleted) yield return null;
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
                if (asked.IsCompletedSuccessfully && asked.Result is { Length: > 0 } given) name = given;
#pragma warning restore RS0030
            }
            foreach (var step in ClickAndType(field, name)) yield return step;
        }
        foreach (var step in Click(editor._saveButton!)) yield return step;
        while (editor.MenuIsOpen) yield return null;
    }

    private IEnumerator OpenBuilderMenu()
    {
        // The user's holder may register after this starts: it is asked for again until the flow is normal.
        while (Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)?.UserFlowState.Value
               != Talven.AppState.TalvenUserState.FlowState.Normal) yield return null;
        Stepped();
        var menu = FindFirstObjectByType<Talven.Common.UserMenu.UserMenu>(true);
        if (menu is null)
        {
            Log.Warning("[Desktop] no user menu to open the builder from");
            yield break;
        }
        menu.OnProcedureBuilderButtonClicked();
        var builder = FindFirstObjectByType<Talven.Procedures.EditorViews.Menus.ProcedureBuilderMenu>(true);
        var selection = builder?._selectionMenu;
        if (selection is null) yield break;
        while (!selection.SceneObject.ActiveInHierarchy) yield return null;
        for (int i = 0; i < 10; i++) yield return null;
        var button = BuilderMenu == "new" ? selection._newProcedureButton : selection._openProcedureButton;
        foreach (var step in Click(button!)) yield return step;
        Log.Info("[Desktop] the " + BuilderMenu + " procedure menu is open");
        // The lists arrive from the backend; a bounded wait for them to show.
        for (int i = 0; i < 120; i++) yield return null;
    }

    private IEnumerator AskForAvatarEditor()
    {
        // The user's holder may register after this starts: it is asked for again until the flow is normal.
        while (Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)?.UserFlowState.Value
               != Talven.AppState.TalvenUserState.FlowState.Normal) yield return null;
        Stepped();
        var user = Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)!;
        user.UserFlowState.Set(Talven.AppState.TalvenUserState.FlowState.EditAvatar);
        Log.Info("[Desktop] the avatar editor is asked for");
        var editor = FindFirstObjectByType<AvatarConfigurator>(true);
        foreach (var step in UntilDressed(() => editor?.PreviewAvatar)) yield return step;
    }

    // The preview's parts load in the background; a bounded wait, so a part that never loads cannot hold the run.
    private static IEnumerable<object?> UntilDressed(Func<TalvenAvatar?> preview)
    {
        for (int i = 0; i < 1800; i++)
        {
            if (preview() is { } avatar && avatar.State.LoadState.Value != TalvenAvatar.LoadingState.Loading && i > 60) yield break;
            yield return null;
        }
    }

    // In a session the wrist menu opens the browser; over the lobby it shows on the screen, as the editor does.
    private IEnumerator WearTheHat()
    {
        var browser = Talven.Assets.EquipmentBrowserAssets.BuildWindow();
        var canvas = browser.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 8;
        browser.Transform.LocalScale = Vector3.One;
        var scaler = browser.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 0.5f;
        // As above: the holder is asked for again until it says the connection is up.
        while ((int?)Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.TalvenUserState>(true)?.ConnectionState.Value is null or < 16)
            yield return null;
        browser.OpenBrowser();
        Log.Info("[Desktop] the equipment browser is open");
        Talven.Common.EquipmentDataEntryUI? hat = null;
        while (hat is null)
        {
            hat = FindObjectsByType<Talven.Common.EquipmentDataEntryUI>().FirstOrDefault(c => c.Entry?.FileInfo?.tags?.Contains("|tvq|avatar|hat") == true && c.SceneObject.ActiveInHierarchy);
            yield return null;
        }
        for (int i = 0; i < 30; i++) yield return null;
        foreach (var step in Click(hat._launchBtn!)) yield return step;
        Log.Info("[Desktop] the hat's card is clicked");
        foreach (var step in UntilDressed(() => browser.PreviewAvatar)) yield return step;
    }

    private const float OfflineWaitSeconds = 120f;

    // The user menu's go-offline entry, then the first training space's card, as a person clicks them.
    private IEnumerator ChooseOfflineSpace()
    {
        Talven.Common.SessionBrowser? lobby;
        while ((lobby = FindFirstObjectByType<Talven.Common.SessionBrowser>()) is not { IsInitialized: true }) yield return null;
        lobby!.ToggleUserMenu();
        var menu = lobby._userMenu!.GetComponent<Talven.Common.UserMenu.UserMenu>()!;
        for (int i = 0; i < 30; i++) yield return null;
        foreach (var step in Click(menu._goOfflineButton!)) yield return step;
        Log.Info("[Desktop] the offline-download menu is asked for");
        Talven.Common.ExistingSpaceEntryUI? card = null;
        // The list and the download wait on the server: a busy machine takes seconds a headless run counts in thousands of frames.
        float asked = Time.RealtimeSinceStartup;
        while (card is null && Time.RealtimeSinceStartup - asked < OfflineWaitSeconds)
        {
            card = FindObjectsByType<Talven.Common.ExistingSpaceEntryUI>()
                .FirstOrDefault(c => c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponentInParent<Talven.Launch.DownloadSpaceOfflineBrowser>() is not null);
            yield return null;
        }
        if (card?._launchBtn is null)
        {
            Log.Warning("[Desktop] no training space's card showed in the offline-download menu");
            yield break;
        }
        for (int i = 0; i < 30; i++) yield return null;
        foreach (var step in Click(card._launchBtn)) yield return step;
        Log.Info("[Desktop] the first training space is chosen for offline use");
        // The run says how the download ended, so a later offline start knows what it had.
        var browser = card.SceneObject.GetComponentInParent<Talven.Launch.DownloadSpaceOfflineBrowser>()!;
        float chosen = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - chosen < OfflineWaitSeconds)
        {
            var downloads = browser.Downloads.Values.ToList();
            if (downloads.Count > 0 && downloads.All(d => d.GetCompleted()))
            {
                var failed = downloads.FirstOrDefault(d => d.LastError is not null);
                Log.Info(failed is null ? "[Desktop] the offline download is complete" : "[Desktop] the offline download failed: " + failed.LastError!.EContentType);
                yield break;
            }
            yield return null;
        }
        Log.Warning("[Desktop] the offline download did not end in time");
    }

    // The lobby builds its pages once the room service is connected.
    private IEnumerator OpenLobbyPage(Talven.Common.BrowserMode page)
    {
        Talven.Common.SessionBrowser? lobby;
        while ((lobby = FindFirstObjectByType<Talven.Common.SessionBrowser>()) is not { IsInitialized: true }) yield return null;
        lobby!.SetViewThroughButton(page);
        Log.Info("[Desktop] lobby page " + page);
    }

    private static Button FindButton(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == name);

    private IEnumerable<object?> ClickAndType(InputField field, string text)
    {
        foreach (var step in Click(field)) yield return step;
        Input.Type(text);
        yield return null;
    }
}
