/*
 * Runs the DownloadController screen from PreDownloadScene through failure, retry, skip, cancel
 * and automatic closing. Files places bodies on the server and describes them as downloads, and
 * Run starts the screen with callbacks that append to calls, so that list shows which action ran
 * and how often. A test pumps the host until the screen is idle or has reached a given file,
 * presses buttons through the btn_ methods, then compares the cache folder with the expected
 * bodies.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;
using Download = Tarnwick.Appframework.APIRuntimeManager.Download;

namespace Tarnwick.Appframework.Tests.Downloads;

/// <summary>The download screen over a server that fails one file, and the inline download panel.</summary>
[Collection("App")]
public sealed class DownloadScreenTests : AppTestBase
{
    const int Size = 48 * 1024;
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();
    readonly PreDownloadScene scene;
    readonly List<string> calls = new();

    /// <summary>
    /// A field initializer cannot read another instance field, so the scene is built here, where
    /// server and the base class are ready.
    /// </summary>
    public DownloadScreenTests() => scene = new PreDownloadScene(server, PreDownloadOptions.Full);

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// ToList runs the query once. Left lazy, each pass over the result would call scene.Media
    /// again and make new Download objects.
    /// </summary>
    List<Download> Files(int count) => Enumerable.Range(0, count).Select(i => new Download
    {
        Url = scene.Media($"bundles/f{i}.bin", Size),
        ContentType = ContentStorageType.bundle,
        ContentMethod = ContentStorageMethod.StoreCache,
        Size = Size,
    }).ToList();

    string Stored(int i) => CachePath("bundle", $"f{i}.bin");

    void Run(List<Download> list, bool failCanContinue) =>
        scene.Screen.DownloadFiles(list, () => calls.Add("continue"), () => calls.Add("cancel"), failCanContinue);

    [Fact]
    public void A_failed_file_is_fetched_by_retry_and_skip_leaves_the_rest_whole()
    {
        var screen = scene.Screen;
        var list = Files(5);
        // Only the first request for f2.bin fails, so the retry further down can succeed.
        server.FailRequest(1, r => r.Path.EndsWith("/f2.bin", StringComparison.Ordinal));
        Run(list, failCanContinue: true);
        Assert.True(UIGroupFadesShown(screen));
        Assert.True(Host.RunUntilReal(() => !screen.Busy, 20));
        Assert.True(screen.RetrySkipButtons!.activeSelf);
        // failCanContinue picks the button pair: true offers retry and skip, false offers back and
        // retry.
        Assert.False(screen.BackRetryButtons!.activeSelf);
        Assert.Contains("f2.bin", screen.ErrorMessage!.text);
        Assert.True(screen.ErrorMessage.sceneObject.activeSelf);
        Assert.False(File.Exists(Stored(2)));
        // Files 3 and 4 come after the failed one in the list, so a failure must not stop the run.
        Assert.All(new[] { 0, 1, 3, 4 }, i => Assert.Equal(PreDownloadScene.Body($"bundles/f{i}.bin", Size), File.ReadAllBytes(Stored(i))));

        screen.btn_Retry();
        Assert.True(Host.RunUntilReal(() => !screen.Busy, 20));
        Assert.True(screen.ContinueButton!.activeSelf);
        Assert.Equal(PreDownloadScene.Body("bundles/f2.bin", Size), File.ReadAllBytes(Stored(2)));
        // files stored in the first run were not fetched again
        Assert.Equal(6, server.Requests.Count(r => r.Path.Contains("/media/", StringComparison.Ordinal)));
        Assert.Equal("5 of 5", screen.DownloadMessage!.text);
        // Five files of 49,152 bytes are 245,760 bytes, and divided by 1,048,576 that is 0.234,
        // shown as 0.23.
        Assert.Equal("0.23Mb / 0.23 Mb", screen.TotBytes!.text);
        // The second press must do nothing: the action may run once for each download.
        screen.btn_ContinueSkip();
        screen.btn_ContinueSkip();
        Assert.Equal(["continue"], calls);
    }

    [Fact]
    public void Skip_after_a_failure_runs_the_continue_action_and_back_only_offers_when_skipping_is_not_allowed()
    {
        var screen = scene.Screen;
        var list = Files(3);
        // With the file gone from the server each attempt fails, unlike a fault that hits one
        // request.
        File.Delete(server.MediaPath("bundles/f1.bin"));
        Run(list, failCanContinue: false);
        Assert.True(Host.RunUntilReal(() => !screen.Busy, 20));
        Assert.True(screen.BackRetryButtons!.activeSelf);
        Assert.False(screen.RetrySkipButtons!.activeSelf);
        screen.btn_CancelDownload();
        Assert.Equal(["cancel"], calls);

        // The same list is started again after the cancel, so the screen must accept a new run,
        // this time with skipping allowed.
        Run(list, failCanContinue: true);
        Assert.True(Host.RunUntilReal(() => !screen.Busy, 20));
        screen.btn_ContinueSkip();
        Assert.Equal(["cancel", "continue"], calls);
        Assert.True(File.Exists(Stored(0)) && File.Exists(Stored(2)));
        // Skipping also empties the screen's list of downloads.
        Assert.Empty(screen.LastDownloads);
    }

    [Fact]
    public void Cancel_leaves_no_partial_file_and_a_download_is_refused_while_one_runs_or_the_sync_runs()
    {
        var screen = scene.Screen;
        var list = Files(4);
        // The delay keeps transfers running long enough for the second start and the cancel to
        // land in the middle.
        server.Delay(TimeSpan.FromMilliseconds(300), r => r.Path.Contains("/media/", StringComparison.Ordinal));
        Run(list, failCanContinue: true);
        Run(Files(1), failCanContinue: true);
        // Four entries, not one, show that the second Run did not replace the list in progress.
        Assert.Equal(4, screen.LastDownloads.Length);
        // Files that are already in when their turn comes are finished in one frame, so the count may pass "2 of 4" unseen.
        Assert.True(Host.RunUntilReal(() => screen.DownloadMessage!.text is "2 of 4" or "3 of 4" or "4 of 4", 20));
        screen.btn_CancelDownload();
        Assert.Equal(["cancel"], calls);
        // The cancel action has already run, but the runtime winds down over later frames. The 60
        // extra frames give a late transfer the chance to write a file or call back, which the
        // checks below would catch.
        Assert.True(Host.RunUntilReal(() => !APIRuntimeManager.Instance.Busy, 10));
        Host.Step(60);
        // How many files got in depends on timing, so whichever are there must have full length,
        // and the last in the list must be absent.
        var stored = Enumerable.Range(0, 4).Where(i => File.Exists(Stored(i))).ToList();
        Assert.All(stored, i => Assert.Equal(Size, new FileInfo(Stored(i)).Length));
        Assert.DoesNotContain(3, stored);
        Assert.Empty(Directory.EnumerateFiles(CachePath("bundle"), "*.tmp"));
        Assert.Equal(["cancel"], calls);

        // The flag is raised by hand to act as a sync in progress, and lowered again so that it
        // does not outlast this check.
        APIRuntimeManager.Instance.Busy = true;
        Run(list, failCanContinue: true);
        Assert.False(screen.Busy);
        APIRuntimeManager.Instance.Busy = false;
    }

    [Fact]
    public void With_auto_continue_a_finished_download_closes_the_screen_by_itself()
    {
        var screen = scene.Screen;
        screen.AutoContinue = true;
        Run(Files(2), failCanContinue: false);
        Assert.True(Host.RunUntilReal(() => calls.Count > 0, 20));
        Assert.Equal(["continue"], calls);
        // Gives the fade time to finish before the shown state is read.
        Host.AdvanceSeconds(1);
        Assert.False(UIGroupFadesShown(screen));
    }

    static bool UIGroupFadesShown(DownloadController screen) => UIGroupFades.IsShown(screen.MainCanvas);
}
