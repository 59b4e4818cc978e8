/*
 * Tests the device compass through replaceable sources: one scripted, one driven by keys. Each
 * test installs a source, enables the compass and reads trueHeading, stepping the host where a
 * turn or a key press needs frames to take effect.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

[Collection("Engine")]
public sealed class CompassTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(360f, 0f)]
    [InlineData(-30f, 330f)]
    [InlineData(725f, 5f)]
    [InlineData(float.NaN, 0f)]
    public void Headings_are_kept_within_a_turn(float given, float expected)
    {
        var scripted = new ScriptedCompassSource();
        DeviceCompass.Source = scripted;
        DeviceCompass.enabled = true;
        scripted.Set(given);
        // Whole turns are taken off or added: 725 - 720 = 5 and -30 + 360 = 330. NaN reads as 0.
        Assert.Equal(expected, DeviceCompass.trueHeading, 3);
    }

    [Fact]
    public void A_compass_that_is_off_reads_north()
    {
        DeviceCompass.Source = new ScriptedCompassSource(90);
        Assert.Equal(0f, DeviceCompass.trueHeading);
        DeviceCompass.enabled = true;
        Assert.Equal(90f, DeviceCompass.trueHeading);
    }

    [Fact]
    public void A_scripted_turn_goes_the_short_way_round_on_the_clock()
    {
        var scripted = new ScriptedCompassSource(350);
        DeviceCompass.Source = scripted;
        DeviceCompass.enabled = true;
        host.Step();
        // The short way from 350 to 30 is 40 degrees through north, so 10 degrees a second: 0
        // after one second, 10 after two.
        scripted.TurnTo(30, seconds: 4);
        host.AdvanceSeconds(1);
        Assert.InRange(Apart(DeviceCompass.trueHeading, 0), 0, 0.5);
        host.AdvanceSeconds(1);
        Assert.InRange(Apart(DeviceCompass.trueHeading, 10), 0, 0.5);
        host.AdvanceSeconds(5);
        Assert.Equal(30f, DeviceCompass.trueHeading);
    }

    [Fact]
    public void Keys_turn_the_desk_compass()
    {
        DeviceCompass.Source = new KeyCompassSource(10);
        DeviceCompass.enabled = true;
        Press(KeyCompassSource.TurnLeftKey);
        // One press turns 15 degrees, so 10 becomes -5, read as 355; two presses back give 25.
        Assert.Equal(355f, DeviceCompass.trueHeading);
        Press(KeyCompassSource.TurnRightKey);
        Press(KeyCompassSource.TurnRightKey);
        Assert.Equal(25f, DeviceCompass.trueHeading);
    }

    /// <summary>
    /// Smallest angle between two headings, so 359.5 and 0 are 0.5 apart and not 359.5.
    /// </summary>
    static float Apart(float a, float b) => Math.Abs((a - b + 540) % 360 - 180);

    void Press(Key key)
    {
        Input.Feed([InputEvent.Press(key), InputEvent.Release(key)]);
        host.Step(2);
    }
}
