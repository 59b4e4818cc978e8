/*
 * Checks that LocalMover carries a target between an In and an Out marker in the expected time and
 * lands exactly on their position, rotation and scale. The constructor puts target and markers
 * under one parent, so their local values can be compared directly. Mover adds the component with
 * a duration of 5 seconds, and a first host step lets it start before a test asks for a move.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class LocalMoverTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 seconds make a full move of 5 seconds last about 50 frames.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly Transform target, inPos, outPos;

    public LocalMoverTests()
    {
        var parent = new SceneObject("Panel").transform;
        target = new SceneObject("Thing", parent).transform;
        inPos = new SceneObject("In", parent).transform;
        outPos = new SceneObject("Out", parent).transform;
        inPos.localPosition = new Vector3(0, 0, 0);
        outPos.localPosition = new Vector3(10, 0, 0);
        // Rotation and scale differ from the In marker as well, so a test can see that they arrive
        // along with the position.
        outPos.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        outPos.localScale = new Vector3(2f);
    }

    public void Dispose() => host.Dispose();

    LocalMover Mover(bool smooth = true, bool turnOff = false, bool startOut = false) =>
        new SceneObject("Mover").AddComponent<LocalMover>(m =>
        {
            m.Target = target;
            m.InPos = inPos;
            m.OutPos = outPos;
            m.duration = 5f;
            m.Smooth = smooth;
            m.TurnOffWhenOut = turnOff;
            m.StartOut = startOut;
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_takes_its_time_and_ends_exactly_on_the_marker(bool smooth)
    {
        var mover = Mover(smooth);
        host.Step();
        // The markers are 10 units apart and the duration is 5 seconds, hence 2 units a second.
        Assert.Equal(2f, mover.mps, 4);
        mover.GoOut();
        host.AdvanceSeconds(2.5);
        Assert.True(mover.busy);
        // Halfway in time is x = 5 for a linear move, and the wide range also leaves room for the
        // smooth one.
        Assert.InRange(target.localPosition.X, 3f, 7f);
        host.AdvanceSeconds(3);
        Assert.False(mover.busy);
        Assert.Equal(outPos.localPosition, target.localPosition);
        Assert.Equal(outPos.localRotation, target.localRotation);
        Assert.Equal(outPos.localScale, target.localScale);
        Assert.True(mover.DestinationOut);
    }

    [Fact]
    public void A_second_move_stops_the_first_where_it_is_and_goes_on_from_there()
    {
        var mover = Mover(smooth: false);
        host.Step();
        mover.GoOut();
        host.AdvanceSeconds(2);
        // Near 4 after 2 seconds at 2 units a second. The way back then takes stopped / 2 seconds,
        // and the wait below adds 0.3 for frame rounding.
        var stopped = target.localPosition.X;
        Assert.InRange(stopped, 3f, 5f);
        mover.GoIn();
        host.Step(2);
        Assert.True(target.localPosition.X <= stopped + 1e-4f, "no jump back to the start or on to the end");
        // Two frames at 2 units a second cover at most 0.4.
        Assert.True(target.localPosition.X > stopped - 0.5f);
        // from where it stopped, at the same speed
        host.AdvanceSeconds(stopped / 2f + 0.3);
        Assert.Equal(Vector3.Zero, target.localPosition);
        Assert.False(mover.busy);
    }

    [Fact]
    public void A_move_already_at_its_target_ends_at_once_with_numbers()
    {
        var mover = Mover();
        host.Step();
        mover.GoIn();
        host.Step();
        Assert.False(mover.busy);
        Assert.Equal(Vector3.Zero, target.localPosition);
        Assert.False(float.IsNaN(target.localRotation.W));
    }

    [Fact]
    public void Markers_at_one_place_jump_without_NaN()
    {
        // With no distance between the markers the speed is 0, yet rotation and scale still differ
        // and must be applied.
        outPos.localPosition = Vector3.Zero;
        var mover = Mover();
        host.Step();
        Assert.Equal(0f, mover.mps);
        mover.GoOut();
        host.Step(2);
        Assert.False(mover.busy);
        Assert.Equal(outPos.localRotation, target.localRotation);
        Assert.Equal(outPos.localScale, target.localScale);
    }

    [Fact]
    public void Turned_off_when_out_and_shown_again_to_come_in()
    {
        var mover = Mover(turnOff: true, startOut: true);
        host.Step();
        Assert.False(target.sceneObject.activeSelf);
        Assert.Equal(outPos.localPosition, target.localPosition);
        // The target is out, so this brings it in, and it must be active from the next frame and
        // not only on arrival.
        mover.TogglePosition();
        host.Step();
        Assert.True(target.sceneObject.activeSelf);
        host.AdvanceSeconds(6);
        Assert.Equal(Vector3.Zero, target.localPosition);
        mover.TogglePosition();
        host.AdvanceSeconds(6);
        Assert.False(target.sceneObject.activeSelf);
    }
}
