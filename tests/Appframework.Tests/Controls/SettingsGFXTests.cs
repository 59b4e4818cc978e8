/*
 * Checks how SettingsGFX picks a quality level from the stored "gfx" value or from a toggle,
 * applies it and stores it. The constructor makes three toggles, one for each level from 0 to 2,
 * and Start adds the component and steps once so that it reads the stored value. Tests that need a
 * stored value must therefore write it before they call Start.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class SettingsGFXTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Toggle[] toggles;

    public SettingsGFXTests()
    {
        toggles = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI("Level" + i).AddComponent<Toggle>()).ToArray();
        // Toggle 0 starts on without raising an event, so a test can tell whether the component
        // changed the toggles.
        toggles[0].SetIsOnWithoutNotify(true);
    }

    public void Dispose() => host.Dispose();

    SettingsGFX Start()
    {
        var s = new SceneObject("GFX").AddComponent<SettingsGFX>(g => g.TogglesInOrder = toggles);
        host.Step();
        return s;
    }

    [Fact]
    public void With_nothing_stored_level_1_is_chosen_stored_and_applied()
    {
        var settings = Start();
        Assert.Equal(3, settings.QualIndexLength);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // The fallback of -1 keeps a missing entry from passing as level 1.
        Assert.Equal(1, StoredPrefs.GetInt("gfx", -1));
        Assert.True(host.Logs.Contains("Level Set:1", LogLevel.Warning));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_stored_level_outside_the_engine_range_is_ignored_and_no_toggle_changes(int stored)
    {
        StoredPrefs.SetInt("gfx", stored);
        // Set beforehand to a level other than the default of 1, so falling back to that default
        // would show.
        QualitySettings.SetQualityLevel(2);
        Start();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal([true, false, false], toggles.Select(t => t.isOn));
        Assert.Equal(stored, StoredPrefs.GetInt("gfx"));
    }

    [Fact]
    public void Tapping_a_toggle_sets_the_level_with_its_resolution_multisampling_and_shadows_and_keeps_it()
    {
        Start();
        toggles[2].isOn = true;
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(4, QualitySettings.antiAliasing);
        Assert.Equal(100f, ShadowSettings.shadowDistance);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        toggles[0].isOn = true;
        Assert.Equal(0.75f, QualitySettings.resolutionScale);
        Assert.Equal(20f, ShadowSettings.shadowDistance);

        Assert.Equal(0, StoredPrefs.GetInt("gfx"));
        // Reads the file itself, which proves that the choice reached the disk and not just
        // memory.
        Assert.Contains("\"gfx\"", File.ReadAllText(StoredPrefs.FilePath));
    }
}
