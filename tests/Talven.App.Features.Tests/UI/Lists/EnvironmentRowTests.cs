/*
 * Drives the environment volume row and the spatial falloff row and reads back the icon, text and
 * colour they show. Rows are copies of the ListAssets templates and need SetupListEntry before
 * anything is checked. Settings go through the shared EnvironmentSettingsManager.Instance, and
 * changing them after the setup proves that a row follows the manager without being set up again.
 * The hover, press and slider tests go the other way and start from the row. Fades take several
 * frames, so those tests let the Host run until the state is reached.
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
    /// <summary>
    /// The two middle cases are ties: 0.025 gives 2.5 and falls to the even 2, while 0.035 gives
    /// 3.5 and rises to the even 4. Rounding ties upwards would turn the first into 3.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0)]
    [InlineData(0.025f, 2)]
    [InlineData(0.035f, 4)]
    [InlineData(0.5f, 50)]
    public void TheVolumeIsWholePercentHalvesToEven(float volume, int percent) =>
        Assert.Equal(percent, ContentListEnvironmentVolumeEntry.VolumePercent(volume));

    /// <summary>
    /// Each threshold is an inclusive upper bound, so 33 still gets icon 0 and 34 gets icon 1. A
    /// value above the last threshold, such as 150, stays on the last icon, index 2, instead of
    /// running past the end.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(33f, 0)]
    [InlineData(34f, 1)]
    [InlineData(100f, 2)]
    [InlineData(150f, 2)]
    public void TheIconIsTheFirstThresholdTheValueStaysWithin(float value, int icon) =>
        Assert.Equal(icon, ContentListEnvironmentVolumeEntry.IconIndex(value, new[] { 33, 66, 100 }, 3));

    /// <summary>
    /// An icon of -1 stands for the muted picture. It appears for 0.004 without muting, because
    /// that rounds to 0 percent, and for a muted 0.5, whose text still reads 50: muting changes the
    /// picture and leaves the number.
    /// </summary>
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
        row.SetupListEntry();
        // Both values are set after SetupListEntry, so the asserts hold only if the row reacts to
        // changes in the manager.
        audio.EnvironmentAudioVolume = volume;
        audio.EnvironmentAudioMuted = muted;
        Assert.Equal(icon, row.ShownIcon);
        Assert.Equal(text, row.VolumeText.Text);
    }

    private static Sprite Icon(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Builds a falloff row whose pictures carry names, so a test can tell which one is shown by
    /// comparing strings. The two slider colours differ for the same reason. The thresholds stay
    /// those of the template, and the caller still has to call SetupListEntry.
    /// </summary>
    private static ContentListEnvironmentSpatialFalloffEntry FalloffRow()
    {
        var row = EngineObject.Instantiate(ListAssets.FalloffRowTemplate());
        row.DistanceIcons = [Icon("near"), Icon("middle"), Icon("far")];
        row.OffIcon = Icon("off");
        row.SliderNormalColor = Color.White;
        row.SliderMutedColor = Color.Gray;
        row.DistanceImage1 = Talven.Engine.UI.UIFactory.CreateImage(row.Transform, "Icon", new System.Numerics.Vector2(20f, 20f));
        return row;
    }

    /// <summary>
    /// At 100 the picture is off although the falloff is enabled, while 99 still counts as far.
    /// Switching the falloff off gives the same picture at 40, and the text keeps the distance in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, "near", "10m")]
    [InlineData(true, 40f, "middle", "40m")]
    [InlineData(true, 99f, "far", "99m")]
    [InlineData(true, 100f, "off", "100m")]
    [InlineData(false, 40f, "off", "40m")]
    public void TheFalloffIconFollowsItsThresholdsAndIsOffAtAHundredMetresOrWhenSwitchedOff(bool enabled, float distance, string icon, string text)
    {
        var row = FalloffRow();
        var audio = EnvironmentSettingsManager.Instance;
        row.SetupListEntry();
        audio.SpatialFalloffDistance = distance;
        audio.SpatialFalloffEnabled = enabled;
        Assert.Equal(icon, row.DistanceImage1!.Sprite!.Name);
        Assert.Equal(text, row.DistanceText!.Text);
        // The distance text shares the slider's colours: muted whenever the off picture is shown,
        // normal otherwise.
        Assert.Equal(icon == "off" ? Color.Gray : Color.White, row.DistanceText.Color);
    }

    [Fact]
    public void TheRowTemplatesBringAPictureForEveryLevelAndOneForMutedOrOff()
    {
        var volume = EngineObject.Instantiate(ListAssets.VolumeRowTemplate());
        var falloff = EngineObject.Instantiate(ListAssets.FalloffRowTemplate());
        // The index found from the thresholds picks the picture, so the two lists must have the
        // same length in each row.
        Assert.Equal(volume.VolumeThresholds.Count, volume.AudioIcons.Count);
        Assert.Equal(falloff.DistanceThresholds.Count, falloff.DistanceIcons.Count);
        var pictures = volume.AudioIcons.Append(volume.MutedIcon).Concat(falloff.DistanceIcons).Append(falloff.OffIcon).ToList();
        Assert.All(pictures, Assert.NotNull);
        // Catches one sprite being used for two levels, which would make them look alike. The
        // comparison spans both rows, including the muted and off pictures.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());

        var audio = EnvironmentSettingsManager.Instance;
        audio.FindEnvironmentAudioSources(new[] { new SceneObject("Birds").AddComponent<AudioSource>().SceneObject });
        volume.SetupListEntry();
        falloff.SetupListEntry();
        audio.EnvironmentAudioVolume = 0.5f;
        audio.SpatialFalloffEnabled = true;
        audio.SpatialFalloffDistance = 10f;
        // A volume of 0.5 is 50 percent, which lands on picture 1. Both images of a row are
        // checked because they must change together.
        Assert.Same(volume.AudioIcons[1], volume.AudioImage1!.Sprite);
        Assert.Same(volume.AudioIcons[1], volume.AudioImage2!.Sprite);
        Assert.Same(falloff.DistanceIcons[0], falloff.DistanceImage1!.Sprite);
        Assert.Same(falloff.DistanceIcons[0], falloff.DistanceImage2!.Sprite);
        Assert.Equal(volume.SliderNormalColor, volume.SliderBarImage!.Color);
        audio.EnvironmentAudioMuted = true;
        audio.SpatialFalloffEnabled = false;
        // The rows are not set up again after muting and switching off, so the pictures and the
        // knob colour must follow the manager's change.
        Assert.Same(volume.MutedIcon, volume.AudioImage2.Sprite);
        Assert.Same(falloff.OffIcon, falloff.DistanceImage2.Sprite);
        Assert.Equal(volume.SliderMutedColor, volume.SliderKnobImage!.Color);
        Assert.NotEqual(volume.SliderNormalColor, volume.SliderMutedColor);
    }

    [Fact]
    public void MovingTheFalloffSliderSwitchesTheFalloffOn()
    {
        var row = FalloffRow();
        var audio = EnvironmentSettingsManager.Instance;
        audio.SpatialFalloffEnabled = false;
        row.SetupListEntry();
        // Setting the slider's value has to reach the manager twice: it stores 30 as the distance
        // and enables a falloff that was off when the row was set up. The picture then leaves
        // "off" for "middle".
        row.DistanceSlider!.Value = 30f;
        Assert.True(audio.SpatialFalloffEnabled);
        Assert.Equal(30f, audio.SpatialFalloffDistance);
        Assert.Equal("middle", row.DistanceImage1!.Sprite!.Name);
    }

    [Fact]
    public void HoveringFadesTheSliderInAndLeavingFadesItOutThenHidesIt()
    {
        var row = EngineObject.Instantiate(ListAssets.VolumeRowTemplate());
        row.SetupListEntry();
        Assert.False(row.SliderMode!.ActiveSelf);
        row.OnHoverEnter();
        Assert.True(row.SliderMode.ActiveSelf);
        // The slider object is active at once but still fully transparent, so the fade begins at
        // zero and needs the frames run below.
        Assert.Equal(0f, row.SliderModeCanvasGroup!.Alpha);
        Host.RunUntil(() => row.SliderModeCanvasGroup.Alpha >= 1f, 60, "the slider faded in");
        Assert.Equal(ContentListEnvironmentVolumeEntry.Mode.VolumeSlider, row.CurrentMode);
        row.OnHoverExit();
        // The object must stay active during the fade out. Deactivating it on exit would cut the
        // fade short.
        Assert.True(row.SliderMode.ActiveSelf);
        Host.RunUntil(() => !row.SliderMode.ActiveSelf, 60, "the slider hidden");
        Assert.Equal(0f, row.SliderModeCanvasGroup.Alpha);
        // A press does nothing where there is hover.
        row.OnListItemPressed();
        Assert.False(row.SliderMode.ActiveSelf);
    }

    [Fact]
    public void OnAnIphoneHoverDoesNothingAndAPressShowsTheSlider()
    {
        // The platform is published before the row is created and set up, so the row already finds
        // iOS when its hover and press handlers are called.
        new Talven.AppState.PlatformState(Talven.AppState.PlatformState.Type.iOS, Talven.AppState.PlatformState.SubState.Virtual, false).Publish(true);
        var row = FalloffRow();
        row.SetupListEntry();
        row.OnHoverEnter();
        Assert.False(row.DistanceMode!.ActiveSelf);
        row.OnListItemPressed();
        Assert.True(row.DistanceMode.ActiveSelf);
        Assert.Equal(ContentListEnvironmentSpatialFalloffEntry.Mode.DistanceSlider, row.CurrentMode);
    }
}
