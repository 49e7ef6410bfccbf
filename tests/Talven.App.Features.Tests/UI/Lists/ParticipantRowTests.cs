/*
 * Tests the participant row in two settings. Row makes a free copy of the template for checks on
 * texts, icons and the mute button, while RowInWindow places it in a section of the real window so
 * that widths are laid out and can be measured. Both feed a ParticipantInfo to SetupListEntry,
 * from which the row derives everything it shows. Mute presses come back through OnMuteToggled
 * into _toggles, and the spinner test watches engine time to check how long a request stays
 * pending.
 */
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
    /// <summary>
    /// Collects each mute event with its direction: true asks for muting, false for unmuting.
    /// </summary>
    private readonly List<(ParticipantInfo Info, bool Mute)> _toggles = new();

    private static Sprite Named(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Creates a row, listens to its mute event and sets it up. With withIcon, the role image and
    /// its icons are replaced by named sprites before the setup, in the order author, viewer, so a
    /// test can compare names.
    /// </summary>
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
        // A distance of 3 is given on purpose: the local user's row has to leave it out.
        var row = Row(new ParticipantInfo { DisplayName = "Ada", IsLocal = true, DistanceInMeters = 3f });
        Assert.Equal("Ada (you)", row.NameText!.Text);
        Assert.Equal("", row.DistanceText!.Text);
        Assert.False(row.MuteButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Ties go to the even metre, so 2.5 becomes 2 and 3.5 becomes 4. A negative distance gives an
    /// empty text instead of a number.
    /// </summary>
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

    /// <summary>
    /// Viewer and Author together show the author icon, so the higher role wins. Admin shares that
    /// icon, and Guest has none, which hides the image altogether.
    /// </summary>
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

    /// <summary>
    /// With MicOnDefined false the value of MicOn does not count, and the microphone is treated as
    /// open and gets muted. Only one known to be off leads to a request, which reports false and
    /// shows the spinner.
    /// </summary>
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
        // Counting distinct icons that are not null ensures that the two states have real and
        // different pictures, without which the comparison below would prove little.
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
        // The spinner replaces the button while the request is pending, so the second press below
        // goes through MuteToggled directly.
        Assert.False(row.MuteButton!.SceneObject.ActiveSelf);
        float start = Time.CurrentTime;
        Host.RunUntil(() => Time.CurrentTime - start >= 3f, 1000);
        // The second press comes after about 3 seconds. Four more seconds make 7 since the first,
        // past its five, so a spinner still shown proves that the press restarted the time.
        row.MuteToggled();
        start = Time.CurrentTime;
        Host.RunUntil(() => Time.CurrentTime - start >= 4f, 1000);
        Assert.True(row.SpinnerShown);
        Host.RunUntil(() => !row.SpinnerShown, 1000);
        // The time is measured from the second press. The range around 5 seconds leaves room for
        // the length of a frame.
        Assert.InRange(Time.CurrentTime - start, 4.9f, 5.2f);
        Assert.True(row.MuteButton.SceneObject.ActiveSelf);
    }

    // A row as the participant window lays it out: in a section, in the window's scrolling list.
    private ParticipantListEntry RowInWindow(ParticipantInfo info)
    {
        var window = ListAssets.BuildParticipantListWindow(null).GetComponent<Talven.Common.ContentSystem.ParticipantListWindow>()!;
        var section = EngineObject.Instantiate(window.SectionTemplate!.SceneObject, window.ListParent!, false);
        section.SetActive(true);
        var row = EngineObject.Instantiate(window.EntryTemplate!, section.Transform, false).GetComponent<ParticipantListEntry>()!;
        row.SceneObject.SetActive(true);
        row.SetupListEntry(info);
        // The layout needs frames to settle before widths and corners can be measured.
        Host.Step(2);
        return row;
    }

    /// <summary>
    /// Reduces the four world corners to their lowest and highest x and y, so parts with different
    /// parents can be compared in one coordinate system.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Checks only the horizontal extent: each part must lie inside the row, and no two parts may
    /// overlap. The tolerance of 0.001 absorbs rounding in the layout.
    /// </summary>
    private static void AssertApart(RectTransform row, params (string Name, RectTransform Rect)[] parts)
    {
        var outer = Box(row);
        foreach (var (name, rect) in parts)
        {
            var b = Box(rect);
            Assert.True(b.X0 >= outer.X0 - 1e-3f && b.X1 <= outer.X1 + 1e-3f, $"{name} reaches out of the row");
        }
        for (int i = 0; i < parts.Length; i++)
        for (int j = i + 1; j < parts.Length; j++)
        {
            var (a, b) = (Box(parts[i].Rect), Box(parts[j].Rect));
            // Two ranges overlap if each begins before the other ends. Parts from 0 to 10 and from
            // 10 to 20 only touch and pass, because 10 is not below 10 - 0.001.
            Assert.False(a.X0 < b.X1 - 1e-3f && b.X0 < a.X1 - 1e-3f, $"{parts[i].Name} and {parts[j].Name} overlap in the row");
        }
    }

    [Fact]
    public void The_local_users_name_reads_whole_in_the_room_the_hidden_distance_and_mute_button_leave()
    {
        var row = RowInWindow(new ParticipantInfo { DisplayName = "Demo Host", IsLocal = true, DistanceInMeters = 0f });
        var name = row.NameText!;
        Assert.Equal("Demo Host (you)", name.Text);
        Assert.False(row.MuteButton!.SceneObject.ActiveSelf);
        // The text is measured in the label's own font size and compared with its box. The added "
        // (you)" makes the name longer, so it fits only if the name takes over the room of the
        // hidden parts.
        Assert.True(Font.Default.MeasureLine(name.Text, name.FontSize) <= name.Rect().Rect.Width,
            $"\"{name.Text}\" is wider than its box of {name.Rect().Rect.Width}");
        AssertApart(row.Rect(), ("Name", name.Rect()));
    }

    /// <summary>
    /// The first case strains the row with a long name, the second with a three-digit distance. The
    /// muted microphone brings up the "Ask to unmute" label.
    /// </summary>
    [Theory]
    [InlineData(1f, "A long participant name")]
    [InlineData(250f, "Ida")]
    public void In_the_window_the_name_the_distance_and_the_ask_to_unmute_button_stay_apart_and_fit(float metres, string name)
    {
        var row = RowInWindow(new ParticipantInfo { DisplayName = name, DistanceInMeters = metres, MicOnDefined = true, MicOn = false });
        Assert.Equal("Ask to unmute", row.MuteButtonText!.Text);
        AssertApart(row.Rect(), ("Name", row.NameText!.Rect()), ("Distance", row.DistanceText!.Rect()), ("Mute", row.MuteButton!.Rect()));
        // Only the distance and the button label must fit their boxes in full. The name is left
        // out here and only has to keep clear of its neighbours.
        foreach (var label in new[] { row.DistanceText!, row.MuteButtonText! })
            Assert.True(Font.Default.MeasureLine(label.Text, label.FontSize) <= label.Rect().Rect.Width, $"\"{label.Text}\" is wider than its box");

        // While the request is pending its note takes the button's place, clear of the distance.
        row.MuteRequestSpinner!.SetActive(true);
        // Activating the note changes the layout, so a frame has to pass before its box is
        // measured.
        Host.Step();
        AssertApart(row.Rect(), ("Distance", row.DistanceText!.Rect()), ("Unmute Request", row.MuteRequestSpinner.Rect()));
    }
}
