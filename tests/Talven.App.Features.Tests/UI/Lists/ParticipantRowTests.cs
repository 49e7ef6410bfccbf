using Talven.Assets;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI.Lists;

/// <summary>A participant row from the list's template: names, distances, role icons and the mute button.</summary>
public sealed class ParticipantRowTests : RuntimeTestBase
{
    private readonly List<(ParticipantInfo Info, bool Mute)> _toggles = new();

    private static Sprite Named(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    private ParticipantListEntry Row(ParticipantInfo info, bool withIcon = false)
    {
        // A copy, as the window makes its rows: the template itself never runs.
        var row = EngineObject.Instantiate(ListAssets.ParticipantRowTemplate());
        if (withIcon)
        {
            row.PermissionImage = UIObject.Create<Image>("Role", row.Transform);
            row.PermissionIcons = [Named("author"), Named("viewer")];
        }
        row.OnMuteToggled += (i, mute) => _toggles.Add((i, mute));
        row.SetupListEntry(info);
        return row;
    }

    [Fact]
    public void TheLocalUsersRowIsMarkedWithoutDistanceOrMute()
    {
        var row = Row(new ParticipantInfo { DisplayName = "Ada", IsLocal = true, DistanceInMeters = 3f });
        Assert.Equal("Ada (you)", row.NameText!.Text);
        Assert.Equal("", row.DistanceText!.Text);
        Assert.False(row.MuteButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2.5f, "2m")]
    [InlineData(3.5f, "4m")]
    [InlineData(2.4f, "2m")]
    [InlineData(-1f, "")]
    public void DistancesAreWholeMetresHalvesToEven(float metres, string text)
    {
        var row = Row(new ParticipantInfo { DisplayName = "Ben", DistanceInMeters = metres });
        Assert.Equal(text, row.DistanceText!.Text);
    }

    [Theory]
    [InlineData(UserPermission.Viewer | UserPermission.Author, "author")]
    [InlineData(UserPermission.Admin, "author")]
    [InlineData(UserPermission.Viewer, "viewer")]
    [InlineData(UserPermission.Guest, null)]
    public void TheRoleIconFollowsTheHighestRole(UserPermission role, string? icon)
    {
        var row = Row(new ParticipantInfo { DisplayName = "Cy", UserPermission = role }, withIcon: true);
        Assert.Equal(icon is not null, row.PermissionImage!.SceneObject.ActiveSelf);
        if (icon is not null) Assert.Equal(icon, row.PermissionImage.Sprite!.Name);
    }

    [Theory]
    [InlineData(true, true, true, "Mute")]
    [InlineData(false, false, true, "Mute")]
    [InlineData(true, false, false, "Ask to unmute")]
    public void PressingMuteMutesAnOpenOrUnknownMicrophoneAndAsksAMutedOne(bool defined, bool on, bool mutes, string label)
    {
        var row = Row(new ParticipantInfo { DisplayName = "Di", MicOnDefined = defined, MicOn = on });
        Assert.Equal(label, row.MuteButtonText!.Text);
        row.MuteToggled();
        Assert.Equal(mutes, _toggles.Single().Mute);
        Assert.Equal(!mutes, row.SpinnerShown);
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    public void TheTemplatesMuteButtonShowsTheMicrophonesStateAndItsHint(bool defined, bool on, int state)
    {
        var row = Row(new ParticipantInfo { DisplayName = "Fay", MicOnDefined = defined, MicOn = on, UserPermission = UserPermission.Viewer });
        Assert.Equal(2, row.MuteIcons.Distinct().Count(i => i is not null));
        Assert.Same(row.MuteIcons[state], row.MuteButtonImage!.Sprite);
        Assert.Equal(row.MuteHints[state], row.MuteTooltip!.Text);
        Assert.NotEqual(row.MuteHints[0], row.MuteHints[1]);
        Assert.Equal(2, row.PermissionIcons.Distinct().Count(i => i is not null));
        Assert.Same(row.PermissionIcons[1], row.PermissionImage!.Sprite);
    }

    [Fact]
    public void AnUnmuteRequestShowsANoticeAndASpinnerForFiveSecondsAgainOnEachPress()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        var row = Row(new ParticipantInfo { DisplayName = "Ed", MicOnDefined = true, MicOn = false });
        row.MuteToggled();
        Assert.Contains(PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups, p => p.SceneObject.GetComponentsInChildren<Label>(true).Any(l => l.Text == ParticipantListEntry.RequestingUnmuteText));
        Assert.True(row.SpinnerShown);
        Assert.False(row.MuteButton!.SceneObject.ActiveSelf);
        float start = Time.CurrentTime;
        Host.RunUntil(() => Time.CurrentTime - start >= 3f, 1000);
        row.MuteToggled();
        start = Time.CurrentTime;
        Host.RunUntil(() => Time.CurrentTime - start >= 4f, 1000);
        Assert.True(row.SpinnerShown);
        Host.RunUntil(() => !row.SpinnerShown, 1000);
        Assert.InRange(Time.CurrentTime - start, 4.9f, 5.2f);
        Assert.True(row.MuteButton.SceneObject.ActiveSelf);
    }
}
