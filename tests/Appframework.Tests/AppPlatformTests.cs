/*
 * Checks that Runtime.Reset replaces the current AppPlatform and puts the screen settings back, so
 * seams changed by one test cannot leak into the next.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class AppPlatformTests : AppTestBase
{
    sealed class Completion : ICollectionCompletion
    {
        public bool HasLastLaunchedPoint => true;
        public bool IsLastCollectionComplete() => true;
        public void ResetLastCollection() { }
    }

    [Fact]
    public void An_engine_reset_forgets_every_seam_a_test_changed()
    {
        // Kept across the reset: every change below is made on this instance, and the later checks
        // read the new one.
        var platform = AppPlatform.Current;
        platform.Network = () => NetworkReachability.NotReachable;
        platform.FreeBytes = () => 1;
        platform.OpenAddress = _ => true;
        platform.RestartRequested = true;
        AppScreen.orientation = ScreenOrientation.LandscapeLeft;
        platform.SetFeature<ICollectionCompletion>(new Completion());

        Runtime.Reset();

        var fresh = AppPlatform.Current;
        Assert.NotSame(platform, fresh);
        Assert.False(fresh.RestartRequested);
        Assert.Equal(ScreenOrientation.Portrait, AppScreen.orientation);
        Assert.Equal(AppScreen.SystemSetting, AppScreen.sleepTimeout);
        Assert.Null(fresh.Feature<ICollectionCompletion>());
        Assert.Null(fresh.RecordLauncher);
        // The override returned exactly 1, so any other value shows that the delegate was
        // replaced.
        Assert.NotEqual(1, fresh.FreeBytes());
        Assert.Equal(Reachability.Current, fresh.Network());
    }
}
