/*
 * Builds the avatar editor on a stepped engine host, with the backend replaced by in-memory
 * doubles that record what reaches them. The constructor publishes the platform, the settings and
 * the signed-in user in turn, then makes the rig and the editor and waits for the editor's Init. A
 * derived test then calls Deliver to answer the newest model listing, OpenEditor to request the
 * editor through the user's flow state, and Settle to wait for a clickable page. The saved state
 * is read back through Current.
 */
using System.Reflection;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Avatars.Editor;

/// <summary>
/// The editor as the scene builds it, over a signed-in user's settings, with the model list and the thumbnails
/// answered from memory when a test says so.
/// </summary>
public abstract class AvatarEditorTestBase : RuntimeTestBase
{
    public const string Face = "|tvq|avatar|facestructure";
    public const string Hair = "|tvq|avatar|hair";
    public const string Hat = "|tvq|avatar|hat";

    /// <summary>An editor whose listings wait for the test and whose thumbnails come from a table.</summary>
    public sealed class TestEditor : AvatarConfigurator
    {
        /// <summary>
        /// ListVisuals appends its two callbacks here and answers nothing itself, so a test chooses
        /// when a listing succeeds or fails, and in which order.
        /// </summary>
        public readonly List<(Action<List<BackendFileInfo>> List, Action<TalvenHttpError> Error)> Listings = new();
        public readonly Dictionary<string, byte[]> Thumbnails = new();
        /// <summary>
        /// An id in this table wins over Thumbnails. The editor gets the source's unfinished task,
        /// so a test can act while the picture is still loading and complete it later.
        /// </summary>
        public readonly Dictionary<string, TaskCompletionSource<(byte[]?, TalvenHttpError?)>> HeldThumbnails = new();

        protected override void ListVisuals(Action<List<BackendFileInfo>> onList, Action<TalvenHttpError> onError) => Listings.Add((onList, onError));

        public override Task<(byte[]? Bytes, TalvenHttpError? Error)> GetThumbnail(string fileInfoId)
        {
            if (HeldThumbnails.TryGetValue(fileInfoId, out var held)) return held.Task;
            // An id missing from the table gives a completed task with null bytes and a 404 error,
            // not an exception.
            return Task.FromResult(Thumbnails.TryGetValue(fileInfoId, out var bytes) ? ((byte[]?)bytes, (TalvenHttpError?)null) : (null, new TalvenHttpError(404, "missing", false)));
        }
    }

    /// <summary>A backend that takes every save and answers it at once.</summary>
    private sealed class QuietSaves() : StorageManager(null, _ => Task.FromResult(""))
    {
        public readonly List<string> Saved = new();

        /// <summary>
        /// Completes inside the call, so the save is over when it returns and onError is never
        /// used.
        /// </summary>
        public override void UpdatePlayerCustomData(string updatedJsonData, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError)
        {
            Saved.Add(updatedJsonData);
            onComplete();
        }
    }

    /// <summary>Records the requests the editor sends to the user state.</summary>
    public class UserRequests : DispatchProxy
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// A member declared as plain Task gets a completed task, so a caller that awaits it goes
        /// on. The type comparison is exact; other return types get null.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            Calls.Add(targetMethod!.Name);
            return targetMethod.ReturnType == typeof(Task) ? Task.CompletedTask : null;
        }
    }

    protected readonly CurrentPlayerSettings Settings;
    protected readonly TalvenBackendUserSettings Holder;
    protected readonly TalvenUserState User;
    protected readonly UserRequests Requests;
    protected readonly AvatarRig Rig;
    protected readonly TestEditor Editor;
    private readonly QuietSaves _saves = new();

    /// <summary>
    /// Passing null for displayName skips the naming step, for tests of a user who has not been
    /// given a name here.
    /// </summary>
    protected AvatarEditorTestBase(string? displayName = "Ada")
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        PopupAssets.CreateManager();
        Settings = new SceneObject("Settings").AddComponent<CurrentPlayerSettings>();
        // Set before the user state is published, so a save caused by the steps below lands in
        // _saves.
        Settings.Backend = _saves;
        User = new TalvenUserState();
        var handler = DispatchProxy.Create<TalvenUserState.ICallbackHandler, UserRequests>();
        // Create returns one object that both implements the interface and derives from
        // UserRequests, so Calls fills with what User sends to its handler.
        Requests = (UserRequests)(object)handler;
        User.CallbackHandler = handler;
        User.UserOrganizationInfo.Set(new UserInfo { CustomUserData = "" });
        User.Publish(true);
        Host.Step(1);
        User.UserLoginState.Set(TalvenUserState.LoginState.UnpackingUserState);
        // No host step runs after the login state changes, so State must exist as soon as Set
        // returns.
        Holder = Settings.State!;
        if (displayName is not null) Settings.UserSetDisplayName(displayName);
        Rig = new AvatarRig(Host);
        Rig.Manager.NeutralAvatar = AvatarAssets.NeutralAvatarTemplate();
        Editor = AvatarEditorAssets.Build<TestEditor>();
        Host.Step(1);
        var init = Editor.Init(Rig.Manager, null);
        // A constructor cannot await, so the host is stepped until the task ends. IsCompleted is
        // also true for a failed task, which is why success is asserted afterwards.
        Host.RunUntil(() => init.IsCompleted, 100, "the editor's set-up");
        Assert.True(init.IsCompletedSuccessfully);
    }

    protected AvatarSettings Current => Holder.AvatarSettings.Value!;

    /// <summary>
    /// MetaData is assigned only when a title or a size is given. File("a", Hat) carries two tags
    /// and no metadata from here; adding just a size gives metadata whose Title is null.
    /// </summary>
    protected static BackendFileInfo File(string id, string tag, string? title = null, System.Numerics.Vector3? size = null)
    {
        var info = new BackendFileInfo { id = id, tags = new List<string> { AvatarEquipmentTags.Visual, tag } };
        var meta = new CustomMetaData { Title = title };
        if (size is { } s) meta.ModelMetaData = new ModelMetaData { Bounds = new Bounds(System.Numerics.Vector3.Zero, s) };
        if (title is not null || size is not null) info.MetaData = meta;
        return info;
    }

    /// <summary>Signs the workspace in and answers the editor's listing with the files.</summary>
    protected void Deliver(params BackendFileInfo[] files)
    {
        if (User.UserLoginState.Value != TalvenUserState.LoginState.HasAppSettings)
            User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        // The newest listing is looked up after the login state has moved on, so one started by
        // that change is the one answered. With no listing recorded the index throws, and older
        // listings stay unanswered.
        Editor.Listings[^1].List(files.ToList());
    }

    protected void OpenEditor()
    {
        // As a user, who cannot reopen the editor in the frame it closed.
        Host.RunUntil(() => Editor.MenuIsOpen || Editor.ActiveCanvas is null, 600, "the editor's closing");
        User.UserFlowState.Set(TalvenUserState.FlowState.EditAvatar);
        Settle();
    }

    /// <summary>Until the page the editor shows has faded in and takes clicks.</summary>
    protected void Settle() =>
        Host.RunUntil(() => Editor.ActiveCanvas is { Interactable: true, Alpha: >= 1f } page && Editor.SubMenus.Any(m => ReferenceEquals(m.SubMenuCanvas, page)),
            600, "the editor's page");

    /// <summary>
    /// Single throws when no sub-menu or more than one has the type, so a wrong set-up fails here
    /// and not later on a null.
    /// </summary>
    protected AvatarConfiguratorSubMenu Menu(AvatarMenuType type) => Editor.SubMenus.Single(m => m.MenuType == type);
}
