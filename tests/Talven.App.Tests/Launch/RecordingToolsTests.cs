/*
 * Drives RecordingTools through simulated key presses and checks its camera riding and file
 * naming. Tools builds the component with a marker file and a code, Press plays one key command
 * over several host steps, and the tests then read the tool's state and the head's parent
 * transform. The screenshot test needs neither, as it calls a static method against a real folder.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Launch;
using Talven.Tests.UI;
using Talven.XRCore.Emulators;

namespace Talven.Tests.Launch;

/// <summary>The desktop camera mode: unlocking by the exact code, commands under Control, riding along, and screenshot names.</summary>
public sealed class RecordingToolsTests : PopupTestBase
{
    private const string Code = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Builds the tool on an inactive object so that the movement, marker path and code are set
    /// before activation, when the tool decides whether it is unlocked. A null marker writes no
    /// file at all, which is a different case from a file with wrong content.
    /// </summary>
    private RecordingTools Tools(string? marker, CoreMovementController? movement = null)
    {
        string path = Path.Combine(Host.DataFolder, "marker.txt");
        if (marker is not null) File.WriteAllText(path, marker);
        var so = new SceneObject("Recording Tools");
        so.SetActive(false);
        var tools = so.AddComponent<RecordingTools>();
        // The builder hands in the desktop rig's walking head.
        tools._movement = movement;
        tools.MarkerPath = path;
        tools.AccessCode = Code;
        so.SetActive(true);
        Host.Step();
        return tools;
    }

    /// <summary>
    /// The code with a newline added must fail, so the file text is compared without trimming. A
    /// marker saved by an editor that ends files with a line break would not unlock the tool.
    /// </summary>
    [Theory]
    [InlineData(Code, true)]
    [InlineData(Code + "\n", false)]
    [InlineData("ffffffffffffffffffffffffffffffff", false)]
    [InlineData(null, false)]
    public void Only_the_exact_code_unlocks_and_a_locked_tool_switches_itself_off(string? marker, bool unlocked)
    {
        var tools = Tools(marker);
        Assert.Equal(unlocked, tools.Active);
        Assert.Equal(unlocked, tools.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Control goes down one step before the tap and comes up one step after it, so the tool sees
    /// the key in a frame where Control is already held. The final step lets the release register
    /// before the next press.
    /// </summary>
    private void Press(KeyCode key, bool control = true)
    {
        if (control) Talven.Engine.Input.PressKey(KeyCode.LeftControl);
        Host.Step();
        Talven.Engine.Input.TapKey(key);
        Host.Step();
        if (control) Talven.Engine.Input.ReleaseKey(KeyCode.LeftControl);
        Host.Step();
    }

    [Fact]
    public void Keys_need_Control_and_J_rides_through_the_avatars_before_resetting()
    {
        var rig = new SceneObject("Rig");
        var head = new SceneObject("Head");
        head.Transform.SetParent(rig.Transform, false);
        var tools = Tools(Code, head.AddComponent<CoreMovementController>());
        for (int i = 0; i < 3; i++) new SceneObject("Avatar " + i).AddComponent<TalvenAvatarController>();
        Host.Step();

        Press(KeyCode.C, control: false);
        Assert.False(tools.CommandListActive);
        Press(KeyCode.C);
        Assert.True(tools.CommandListActive);

        // The expected riding order is taken from the scene search, not from the order in which
        // the avatars were created.
        var listed = EngineObject.FindObjectsByType<TalvenAvatarController>().Select(a => a.SceneObject).ToList();
        for (int i = 0; i < 3; i++)
        {
            Press(KeyCode.J);
            Assert.Equal(i, tools.CurrentCamPlayer);
            Assert.Same(listed[i].Transform, head.Transform.Parent);
            Assert.Equal(RecordingTools.RideOffset, head.Transform.LocalPosition);
        }
        // The fourth press runs past the last index, 2, and gives -1, but the head stays parented
        // to the last avatar. The fifth press starts again at 0.
        Press(KeyCode.J);
        Assert.Equal(-1, tools.CurrentCamPlayer);
        Assert.Same(listed[2].Transform, head.Transform.Parent);
        Press(KeyCode.J);
        Assert.Equal(0, tools.CurrentCamPlayer);
        // R clears the index as the wrap does, and also takes the ride offset off the head's local
        // position.
        Press(KeyCode.R);
        Assert.Equal(-1, tools.CurrentCamPlayer);
        Assert.Equal(Vector3.Zero, head.Transform.LocalPosition);
    }

    [Fact]
    public void The_ride_takes_the_walking_rig_handed_in_not_another_of_the_scene()
    {
        // A walking head the scene held first (another rig's, a demo's) stays where it is.
        var other = new SceneObject("Other Head").AddComponent<CoreMovementController>();
        var head = new SceneObject("Head").AddComponent<CoreMovementController>();
        var tools = Tools(Code, head);
        var avatar = new SceneObject("Avatar").AddComponent<TalvenAvatarController>();
        Host.Step();
        Press(KeyCode.J);
        Assert.Equal(0, tools.CurrentCamPlayer);
        Assert.Same(avatar.Transform, head.Transform.Parent);
        Assert.Null(other.Transform.Parent);
    }

    [Fact]
    public void A_screenshot_name_carries_the_twelve_hour_time_and_a_taken_name_gets_a_number()
    {
        string folder = Path.Combine(Host.DataFolder, "shots");
        Directory.CreateDirectory(folder);
        var at = new DateTimeOffset(2030, 3, 1, 13, 5, 9, TimeSpan.Zero);
        // 13:05:09 becomes 010509, because the hour is written on a twelve-hour clock without a
        // morning or afternoon mark.
        Assert.Equal("TVQ_Screenshot_20300301_010509.png", RecordingTools.ScreenshotName(folder, at));
        File.WriteAllText(Path.Combine(folder, "TVQ_Screenshot_20300301_010509.png"), "");
        Assert.Equal("TVQ_Screenshot_20300301_010509_2.png", RecordingTools.ScreenshotName(folder, at));
        File.WriteAllText(Path.Combine(folder, "TVQ_Screenshot_20300301_010509_2.png"), "");
        // Twelve hours earlier is 01:05:09 on the same day, which gives the same base name. The
        // plain name and _2 both exist by now, so the number moves on to _3.
        Assert.Equal("TVQ_Screenshot_20300301_010509_3.png", RecordingTools.ScreenshotName(folder, at.AddHours(-12)));
    }
}
