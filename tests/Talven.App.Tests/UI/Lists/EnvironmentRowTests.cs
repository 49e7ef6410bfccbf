/*
 * Checks the environment volume row in two steps: first its static rounding and icon rules on bare
 * numbers, then a real row that follows the shared EnvironmentSettingsManager.
 */
using Common.Audio.Scripts;
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;

namespace Talven.Tests.UI.Lists;

/// <summary>The environment volume row's percentage, icon and muted look.</summary>
public sealed class EnvironmentRowTests : RuntimeTestBase
{
    [Theory]
    [InlineData(0.004f, 0)]
    [InlineData(0.025f, 2)]
    [InlineData(0.035f, 4)]
    [InlineData(0.5f, 50)]
    public void TheVolumeIsWholePercentHalvesToEven(float volume, int percent) =>
        Assert.Equal(percent, ContentListEnvironmentVolumeEntry.VolumePercent(volume));

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(33f, 0)]
    [InlineData(34f, 1)]
    [InlineData(100f, 2)]
    [InlineData(150f, 2)]
    public void TheIconIsTheFirstThresholdTheValueStaysWithin(float value, int icon) =>
        Assert.Equal(icon, ContentListEnvironmentVolumeEntry.IconIndex(value, new[] { 33, 66, 100 }, 3));

    [Theory]
    [InlineData(0.004f, false, -1, "0")]
    [InlineData(0.5f, true, -1, "50")]
    [InlineData(0.5f, false, 1, "50")]
    public void AVolumeThatRoundsToNothingOrIsMutedShowsTheMutedIcon(float volume, bool muted, int icon, string text)
    {
        var row = EngineObject.Instantiate(ListAssets.VolumeRowTemplate());
        row.VolumeText = Talven.Engine.UI.UIFactory.CreateLabel(row.Transform, "");
        var audio = EnvironmentSettingsManager.Instance;
        audio.FindEnvironmentAudioSources(new[] { new SceneObject("Birds").AddComponent<AudioSource>().SceneObject });
        // Set up before volume and mute change, so the row must follow the manager. Icon -1 is the
        // muted look: 0.004 rounds to 0 and gets it unmuted, while muting at 0.5 keeps the text at
        // 50.
        row.SetupListEntry();
        audio.EnvironmentAudioVolume = volume;
        audio.EnvironmentAudioMuted = muted;
        Assert.Equal(icon, row.ShownIcon);
        Assert.Equal(text, row.VolumeText.Text);
    }
}
