using System.Text;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Multiplayer.Players;

/// <summary>The avatar events, the offline constants and a change made while a save is with the backend.</summary>
public class CurrentPlayerSettingsTests : RuntimeTestBase
{
    /// <summary>A backend that keeps each save's callbacks until the test answers it.</summary>
    private sealed class HeldSaves() : StorageManager(null, _ => Task.FromResult(""))
    {
        public readonly List<(string Text, Action Done, Action<TalvenHttpError> Failed)> Saves = new();

        public override void UpdatePlayerCustomData(string updatedJsonData, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError) =>
            Saves.Add((updatedJsonData, onComplete, onError));
    }

    private (CurrentPlayerSettings Settings, TalvenBackendUserSettings Holder, TalvenUserState User) SignedIn(string? stored = null)
    {
        var settings = new SceneObject("Settings").AddComponent<CurrentPlayerSettings>();
        var user = new TalvenUserState();
        user.UserOrganizationInfo.Set(new UserInfo { CustomUserData = stored ?? "" });
        user.Publish(true);
        Host.Step(1);
        user.UserLoginState.Set(TalvenUserState.LoginState.UnpackingUserState);
        return (settings, settings.State!, user);
    }

    [Fact]
    public void WithoutTheHolderTheAvatarIsNoneWithAnError()
    {
        var settings = new SceneObject("Settings").AddComponent<CurrentPlayerSettings>();
        Assert.Null(settings.AvatarSettings);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[PlayerSettings] Trying to get settings from null state");
    }

    [Fact]
    public void TheOfflineBackupEnvironmentIsTheUnpaddedBase64OfAGuidFindexName()
    {
        string id = CurrentPlayerSettings.OfflineModeBackupEnv;
        Assert.Equal(58, id.Length);
        string name = Encoding.UTF8.GetString(Convert.FromBase64String(id + "=="));
        Assert.EndsWith(".findex", name);
        Assert.True(Guid.TryParse(name[..^".findex".Length], out _));
    }

    [Fact]
    public void BothAvatarEventsComeOncePerChangeAlsoOnRevertAndAfterTheObjectWasReplaced()
    {
        var (settings, holder, _) = SignedIn();
        var changed = new List<AvatarSettings>();
        var colours = new List<AvatarSettings>();
        settings.OnAvatarSettingsChanged += changed.Add;
        settings.OnAvatarColorsChanged += colours.Add;

        var first = holder.AvatarSettings.Value!;
        var second = new AvatarSettings();
        holder.AvatarSettings.Set(second);
        Assert.Same(second, Assert.Single(changed));
        // The same object set again is followed once, not twice.
        holder.AvatarSettings.Set(second, true);
        second.SkinTone = Color.Red;
        Assert.Same(second, Assert.Single(colours));
        first.SkinTone = Color.Blue;
        Assert.Single(colours);

        colours.Clear();
        settings.RevertAvatarSettingsToLastSaved();
        var reverted = Assert.Single(colours);
        Assert.Same(reverted, holder.AvatarSettings.Value);
        Assert.Contains(Texts, t => t.StartsWith("[PlayerSettings] UpdateWithoutSave "));
    }

    [Fact]
    public void AChangeMadeDuringASaveIsSavedWhenTheRunningOneEnds()
    {
        var (settings, holder, _) = SignedIn();
        var backend = new HeldSaves();
        settings.Backend = backend;
        holder.CallbackHandler!.UserSetUsingInches(true);
        Host.RunUntil(() => backend.Saves.Count == 1, 200, "the first save");
        holder.CallbackHandler.UserSetDisplayName("Ada");
        holder.CallbackHandler.SetOptOutAnalytics(true);
        Host.Step(30);
        Assert.Single(backend.Saves);

        backend.Saves[0].Done();
        Host.RunUntil(() => backend.Saves.Count == 2, 200, "the change saved after the first");
        Assert.Contains("\"OptedOutOfEngineAnalytics\":true", backend.Saves[1].Text);
        Assert.Contains("\"UserDisplayName\":\"Ada\"", backend.Saves[1].Text);
        backend.Saves[1].Done();
        Host.Step(30);
        Assert.Equal(2, backend.Saves.Count);
    }

    [Fact]
    public void AFailedSaveIsNotRetriedByItself()
    {
        var (settings, holder, _) = SignedIn();
        var backend = new HeldSaves();
        settings.Backend = backend;
        holder.CallbackHandler!.UserSetUsingInches(true);
        Host.RunUntil(() => backend.Saves.Count == 1, 200, "the save");
        backend.Saves[0].Failed(new TalvenHttpError(500, "down", false));
        Host.Step(30);
        Assert.Single(backend.Saves);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[PlayerSettings] Saving PlayerSettings to backend failed with error: down");
    }
}
