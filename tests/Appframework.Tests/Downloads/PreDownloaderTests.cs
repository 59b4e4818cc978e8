/*
 * Drives the pre-downloader through whole rounds of check, offer, download and removal, with real
 * files on a loopback server and in the app's storage folders. Most tests build a
 * PreDownloadScene, run Check to let the FileCheck routine finish, and then read the resulting
 * lists, sizes, panel states and texts. Trailed supplies the shared batched content, whose file
 * sizes all differ so that a wrong sum points to the file behind it. The two theories at the end
 * check the size texts on their own. The class belongs to the "App" collection, so xUnit does not
 * run it in parallel with other classes there, which matters because workspace, platform and
 * runtime manager are static.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;
using static Tarnwick.Appframework.Tests.Downloads.PreDownloadScene;

namespace Tarnwick.Appframework.Tests.Downloads;

/// <summary>The pre-downloader in both modes against the content server on loopback.</summary>
[Collection("App")]
public sealed class PreDownloaderTests : AppTestBase
{
    const string Trails = "Tarnwick.Appframework.AF_UITemplate_Article.Trails";
    const string Stops = "Tarnwick.Appframework.AF_UITemplate_Article.Stops";
    /// <summary>
    /// An int, so sums of sizes such as 1120 * KB are ints too and stay far below the int limit.
    /// </summary>
    const int KB = 1024;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty server and
    /// its own request list; the exact request counts below rely on that. As a field initialiser it
    /// runs before the constructor of AppTestBase.
    /// </summary>
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();

    public override void Dispose()
    {
        // The server stops before the base class tears down the app environment around it.
        server.Dispose();
        base.Dispose();
    }

    bool Check(PreDownloaderCheck pre)
    {
        // True means that the routine ended within the limit, not that the check succeeded: a
        // failed request or a missing network also ends it. Tests therefore look at Error
        // separately.
        var routine = pre.StartRoutine(pre.FileCheck());
        return Host.RunUntilReal(() => routine.IsDone, 15);
    }

    /// <summary>
    /// Three trails: the abbey and the river share the badge; the town's stops link in a cycle
    /// (town → market → mill → town).
    /// </summary>
    PreDownloadScene Trailed(out Dictionary<string, string> urls)
    {
        // Sizes are chosen so the sharing shows: the badge belongs to two trails, and the town
        // picture is reached again through the mill. The French narration lies on the server but
        // should count towards no batch while English is current.
        var scene = new PreDownloadScene(server, PreDownloadOptions.TemplateBatched);
        urls = new()
        {
            ["badge"] = scene.Media("images/badge.png", 40 * KB),
            ["abbey"] = scene.Media("images/abbey.png", 300 * KB),
            ["abbey-fr"] = scene.Media("audio/abbey-fr.ogg", 90 * KB),
            ["abbey-en"] = scene.Media("audio/abbey-en.ogg", 80 * KB),
            ["river"] = scene.Media("video/river.mp4", 700 * KB),
            ["town"] = scene.Media("images/town.png", 120 * KB),
            ["market"] = scene.Media("images/market.png", 60 * KB),
            ["mill"] = scene.Media("images/mill.png", 50 * KB),
        };
        var trails = scene.Template(Trails);
        var stops = scene.Template(Stops);
        trails.Records =
        [
            Record(Trails, 1, "Abbey", Picture(urls["abbey"]), Picture(urls["badge"]), Picture(urls["abbey-en"], urls["abbey-fr"])),
            Record(Trails, 2, "River", Picture(urls["river"]), Picture(urls["badge"])),
            Record(Trails, 3, "Town", Picture(urls["town"]), LinkTo(Stops, 31)),
        ];
        // Walking from the town goes to market, then mill, then back to trail 3. The mill also
        // repeats the town's picture, so both a repeated record and a repeated file have to be
        // dropped for the town to come to three files.
        stops.Records =
        [
            Record(Stops, 31, "market", Picture(urls["market"]), LinkTo(Stops, 32)),
            Record(Stops, 32, "mill", Picture(urls["mill"]), Picture(urls["town"]), LinkTo(Trails, 3)),
        ];
        // Makes the trails the batches. Stops are reached through links and form no batch of their
        // own.
        scene.Pre.BaseBatchTemplate = trails;
        return scene;
    }

    /// <summary>
    /// Adds up every file below the cache folder, so a leftover partial file or a second copy would
    /// show as extra bytes. The folder must exist, or the enumeration throws.
    /// </summary>
    long StoredBytes() => Directory.EnumerateFiles(DataPaths.CachePath, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    [Fact]
    public void Batches_are_sized_from_the_server_list_and_a_link_cycle_collects_each_record_once()
    {
        var scene = Trailed(out var urls);
        Assert.True(Check(scene.Pre));

        var pre = scene.Pre;
        Assert.True(pre.CheckCompleted);
        Assert.False(pre.Error);
        Assert.Equal(["Abbey", "River", "Town"], pre.BatchPreloads.Select(b => b.EntryName));
        var abbey = pre.BatchPreloads[0];
        // the current language's narration only
        Assert.Equal([urls["abbey"], urls["badge"], urls["abbey-en"]], abbey.CheckFileUrls);
        // The badge counts in full here, although the river needs it too; sharing matters once
        // batches are chosen together.
        Assert.Equal((300 + 40 + 80) * KB, abbey.Size);
        var town = pre.BatchPreloads[2];
        Assert.Equal([urls["town"], urls["market"], urls["mill"]], town.CheckFileUrls);
        // 230 KB: the town picture counts once, although the mill names it again.
        Assert.Equal((120 + 60 + 50) * KB, town.Size);
        Assert.All(pre.BatchPreloads, b => Assert.Equal(BatchStatus.Download, b.Status));
        Assert.Equal(3, pre.BatchButtons.Count);
        // Rows round up to whole megabytes, so 420, 740 and 230 KB each read as 1 Mb.
        Assert.Equal(["1 Mb", "1 Mb", "1 Mb"], pre.BatchButtons.Select(r => r.Size!.text));
        // The rest of the text gives the free space of the machine running the test, so it is cut
        // off at " Space".
        Assert.Equal("Nothing to download or remove.", pre.Text_BatchTotal!.text.Split(" Space")[0]);
        // Nothing is selected yet, so the main button has nothing to act on.
        Assert.False(pre.BatchMainDownloadButton!.interactable);
        // all-files request: form and headers as the server expects them
        var request = server.Requests.Single(r => r.ApiAction == "allfiles");
        Assert.Equal("POST", request.Method);
        Assert.Equal(ContentServerFixture.DefaultTenant, request.Form["id"]);
        Assert.Equal("DefaultBrowser", request.Headers["User-Agent"]);
        Assert.Equal(APIWorkspace.UniqueID, request.Headers["UNQID"]);

        // a second check reuses the list
        Assert.True(Check(pre));
        // Still one request after two checks: the list from a successful request is kept.
        Assert.Single(server.Requests, r => r.ApiAction == "allfiles");
    }

    [Fact]
    public void Each_file_a_batch_needs_refers_to_that_batch()
    {
        var scene = Trailed(out _);
        Assert.True(Check(scene.Pre));
        var town = scene.Pre.BatchPreloads[2];
        Assert.Equal(3, town.ReqFileDownloads.Count);
        // Assert.Same compares references, so an equal copy of the batch would not pass.
        Assert.All(town.ReqFileDownloads, d => Assert.Same(town, d.Batch));
        // the link lives beside the entry, never in what is written out
        Assert.DoesNotContain("Batch", ContentJson.Serialize(town.ReqFileDownloads[0]), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Downloaded_bytes_equal_the_sizes_shown_and_removal_leaves_files_another_stored_batch_shares()
    {
        var scene = Trailed(out var urls);
        // The long literal keeps the product, about 12.9 billion, from overflowing an int. A fixed
        // amount makes the free-space text predictable.
        AppPlatform.Current.FreeBytes = () => 12345L * 1024 * 1024;
        var pre = scene.Pre;
        Assert.True(Check(pre));

        // the abbey and the river, sharing the badge: shown and downloaded once
        pre.BatchButtons[0].BtnToggle!.ButtonClicked();
        pre.BatchButtons[1].BtnToggle!.ButtonClicked();
        // 1120 KB, not 1160: the badge is added once for both trails. That is about 1.09
        // megabytes, which rounds up to the 2 Mb in the text.
        var expected = (300 + 40 + 80 + 700) * KB;
        Assert.Equal("The total download size is 2 Mb. Space on the device is 12.34 Gb", pre.Text_BatchTotal!.text);
        var continued = 0;
        // The same button method starts the chosen downloads here and the removal further down;
        // what is selected decides.
        pre.btn_OnDownloadFull();
        Assert.True(scene.Screen.Busy);
        Assert.True(Host.RunUntilReal(() => !scene.Screen.Busy, 20));
        Assert.True(scene.Screen.ContinueButton!.activeSelf);
        // The files on disk, the manager's counter and the announced total are held to the same
        // number, so a badge fetched twice would fail at the counter even if it were stored once.
        Assert.Equal(expected, StoredBytes());
        Assert.Equal(expected, APIRuntimeManager.Instance.totbytes);
        // Subscribed after the download ended, so the count covers this one press of continue.
        scene.Screen.OnContinueSkip += () => continued++;
        scene.Screen.btn_ContinueSkip();
        Assert.Equal(1, continued);

        // Leaving the download screen leads to a new check, which runs over several frames. The
        // batches and rows are read again after it, since their status must now reflect the stored
        // files.
        Assert.True(Host.RunUntilReal(() => pre.CheckCompleted && pre.BatchButtons.Count == 3, 10));
        var (abbey, river, town) = (pre.BatchPreloads[0], pre.BatchPreloads[1], pre.BatchPreloads[2]);
        Assert.Equal(BatchStatus.Complete, abbey.Status);
        Assert.Equal(BatchStatus.Complete, river.Status);
        Assert.Equal(BatchStatus.Download, town.Status);
        // the shared badge counts in neither removable size
        Assert.Equal((300 + 80) * KB, abbey.RemoveSize);
        // The river keeps 700 of its 740 KB and the abbey 380 of its 420, because the 40 KB badge
        // is still needed by the other stored trail.
        Assert.Equal(700 * KB, river.RemoveSize);
        Assert.False(pre.BatchButtons[0].InstallBlock!.activeSelf);
        Assert.True(pre.BatchButtons[0].RemoveBlock!.activeSelf);
        Assert.False(pre.BatchButtons[2].RemoveBlock!.activeSelf);

        // choosing download after remove turns remove off, and the other way round
        var row = pre.BatchButtons[0];
        // One row goes through remove, download, remove. Each click has to clear the opposite
        // choice on the batch, and on the toggle as well, or the row would show something other
        // than what the button will do.
        row.RemoveBtnToggle!.ButtonClicked();
        Assert.StartsWith("The Total to remove is 1 Mb", pre.Text_BatchTotal!.text);
        row.BtnToggle!.ButtonClicked();
        Assert.False(abbey.SelectedForRemoval);
        Assert.False(row.RemoveBtnToggle.state);
        row.RemoveBtnToggle.ButtonClicked();
        Assert.False(abbey.SelectedForDownload);
        Assert.True(abbey.SelectedForRemoval);

        // Shortens the time the success message stays up, so the test need not wait for the normal
        // duration.
        pre.RemovalSuccessSeconds = 0.5f;
        pre.btn_OnDownloadFull();
        Assert.True(Host.RunUntilReal(() => pre.RemovalText!.text == "Content removed successfully", 5));
        // The abbey's own two files go. The badge stays because the river is still stored and
        // refers to it.
        Assert.False(File.Exists(CachePath("image", "abbey.png")));
        Assert.False(File.Exists(CachePath("audio", "abbey-en.ogg")));
        Assert.True(File.Exists(CachePath("image", "badge.png")), "the river still needs the badge");
        Assert.True(File.Exists(CachePath("video", "river.mp4")));
        Assert.Contains("Del: " + CachePath("image", "abbey.png"), Host.Logs.Messages());
    }

    [Fact]
    public void A_stale_stored_file_is_offered_and_replaced_but_kept_on_mobile_data()
    {
        // In Full mode no batch template or records are needed: the server's file list is compared
        // directly with what is stored.
        var scene = new PreDownloadScene(server, PreDownloadOptions.Full);
        var changed = new DateTime(2025, 5, 1, 9, 0, 0);
        var fresh = scene.Media("images/fresh.png", 10 * KB, changed);
        var stale = scene.Media("images/stale.png", 20 * KB, changed);
        scene.Media("bundles/cross.bundle", 30 * KB, changed);
        Directory.CreateDirectory(CachePath("image"));
        File.WriteAllBytes(CachePath("image", "fresh.png"), Body("images/fresh.png", 10 * KB));
        // The stored copy is a day newer than the server's file, so it counts as current. The
        // other copy is set a day older below, and that age makes it stale. The times are set
        // after the writes, which would otherwise overwrite them.
        File.SetLastWriteTime(CachePath("image", "fresh.png"), changed.AddDays(1));
        File.WriteAllBytes(CachePath("image", "stale.png"), [1, 2, 3]);
        File.SetLastWriteTime(CachePath("image", "stale.png"), changed.AddDays(-1));

        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Check(scene.Pre));
        // On mobile data a missing file is still offered, but an outdated one that can be shown
        // stays as it is.
        Assert.Equal(["cross.bundle"], scene.Pre.FilesToDownload.Select(d => Path.GetFileName(d.Url!)));

        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(Check(scene.Pre));
        var pre = scene.Pre;
        // Sorted before comparing, because the order of the list is not part of what is tested.
        Assert.Equal(["cross.bundle", "stale.png"], pre.FilesToDownload.Select(d => Path.GetFileName(d.Url!)).Order());
        // 30 KB for the bundle and 20 KB for the stale picture, by the server's size and not the
        // three bytes stored. 50 / 1024 gives the 0.05 in the text.
        Assert.Equal(50 * KB, pre.TotalSize);
        Assert.Equal("The total download size is 0.05Mb", pre.Text_FullBytes!.text);
        Assert.Equal(20 * KB, pre.FindFileSize("stale.png"));
        // A name that is not found answers -1, which keeps it apart from a file of zero bytes.
        Assert.Equal(-1, pre.FindFileSize("none.png"));
        Assert.True(pre.ShowPreFileCheckAtStart());
        Assert.True(pre.PanelFull!.activeSelf);

        pre.btn_OnDownloadFull();
        Assert.True(Host.RunUntilReal(() => scene.Screen.ContinueButton!.activeSelf, 20));
        // Compares content and not just length, so the three old bytes must have been replaced
        // completely.
        Assert.Equal(Body("images/stale.png", 20 * KB), File.ReadAllBytes(CachePath("image", "stale.png")));
        Assert.Equal(30 * KB, new FileInfo(CachePath("bundle", "cross.bundle")).Length);
        Assert.Equal(50 * KB, APIRuntimeManager.Instance.totbytes);
        _ = fresh;
        _ = stale;
    }

    [Fact]
    public void Offers_follow_the_network_the_settings_and_what_is_missing()
    {
        var scene = Trailed(out _);
        var pre = scene.Pre;
        pre.ForcePermanantCache = true;
        Assert.True(Check(pre));
        Assert.True(pre.ShowPreFileCheckAtStart());
        // The user's choice to skip suppresses the offer at start, even though files are still
        // missing. The on-demand offer below is still made.
        pre.SkipBatchedOnStartToggle!.isOn = true;
        Assert.False(pre.ShowPreFileCheckAtStart());

        var trails = scene.Templates[Trails];
        // Stops is not the base batch template, so asking for one of its records offers nothing.
        Assert.False(pre.FileCheckBatchOnDemand(scene.Templates[Stops], 0));
        // The number is the position among the records, not the ID: 1 is the river, whose ID is 2.
        // Its 700 KB plus the 40 KB badge make 740 / 1024 = 0.72.
        Assert.True(pre.FileCheckBatchOnDemand(trails, 1));
        Assert.Equal(1, pre.OnDemandLocalID);
        Assert.Equal("The total download size is 0.72Mb", pre.Text_BatchODBytes!.text);
        Assert.True(pre.PanelBatchOD!.activeSelf);
        Assert.True(pre.HasDisplayed);

        // the one-batch download goes to the permanent folder when forced
        pre.btn_OnDemandDownload();
        Assert.True(Host.RunUntilReal(() => scene.Screen.ContinueButton!.activeSelf, 20));
        Assert.True(File.Exists(PermanentPath("video", "river.mp4")));
        scene.Screen.btn_ContinueSkip();
        Assert.True(Host.RunUntilReal(() => pre.CheckCompleted && pre.BatchButtons.Count == 3, 10));
        // Asked again once the river is stored, the same call has nothing left to offer.
        Assert.False(pre.FileCheckBatchOnDemand(trails, 1));

        pre.ShowBatchOnTemplateAsk = false;
        // The abbey still lacks its picture and narration, so the false comes from the setting.
        // The setting is turned back on before the network is cut, so that the next refusal has
        // one cause.
        Assert.False(pre.FileCheckBatchOnDemand(trails, 0));
        pre.ShowBatchOnTemplateAsk = true;
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        Assert.False(pre.FileCheckBatchOnDemand(trails, 0));
        // Without a network the routine still ends, and reports the failure through Error and
        // ErrorText.
        Assert.True(Check(pre));
        Assert.True(pre.Error);
        Assert.Equal("Could not connect to network, may be missing content.", pre.ErrorText);
    }

    [Fact]
    public void A_failed_list_request_offers_nothing_and_the_next_check_asks_again()
    {
        var scene = new PreDownloadScene(server, PreDownloadOptions.Full);
        scene.Media("images/a.png", 10 * KB);
        // Makes the first all-files request fail and lets the next one through.
        server.FailRequest(1, r => r.ApiAction == "allfiles");
        Assert.True(Check(scene.Pre));
        Assert.True(scene.Pre.Error);
        // The missing picture is not offered, because without the server's list there is nothing
        // to compare with.
        Assert.Empty(scene.Pre.FilesToDownload);
        Assert.False(scene.Pre.ShowPreFileCheckAtStart());
        Assert.True(Check(scene.Pre));
        Assert.False(scene.Pre.Error);
        Assert.Single(scene.Pre.FilesToDownload);
        // Two requests: a failed answer is not kept as the list, unlike the successful one that a
        // second check reuses.
        Assert.Equal(2, server.Requests.Count(r => r.ApiAction == "allfiles"));
    }

    /// <summary>
    /// The three columns differ in rounding: size gives two decimals, neat rounds up and floor
    /// rounds down. A single byte in megabytes is therefore "0.00", "1" and "0", while zero stays
    /// "0" even when rounding up.
    /// </summary>
    [Theory]
    [InlineData(1L, BytesFormat.Unit.MB, "0.00", "1", "0")]
    [InlineData(1024L * 1024, BytesFormat.Unit.MB, "1.00", "1", "1")]
    [InlineData(1536L * 1024, BytesFormat.Unit.MB, "1.50", "2", "1")]
    [InlineData(3L * 1024 * 1024 * 1024, BytesFormat.Unit.GB, "3.00", "3", "3")]
    [InlineData(0L, BytesFormat.Unit.KB, "0.00", "0", "0")]
    public void Size_texts(long bytes, BytesFormat.Unit unit, string size, string neat, string floor)
    {
        Assert.Equal(size, BytesFormat.ToSize(bytes, unit));
        Assert.Equal(neat, BytesFormat.ToSizeNeat(bytes, unit));
        Assert.Equal(floor, BytesFormat.ToSizeNeatFloor(bytes, unit));
    }

    /// <summary>
    /// Gigabytes start at 1000 megabytes here, not 1024, and the decimals are cut off and not
    /// rounded: 1009 is 1.009 and reads "1.00 Gb".
    /// </summary>
    [Theory]
    [InlineData(999L, "999 Mb")]
    [InlineData(0L, "0 Mb")]
    [InlineData(1000L, "1.00 Gb")]
    [InlineData(12345L, "12.34 Gb")]
    [InlineData(1009L, "1.00 Gb")]
    public void Free_space_texts(long megabytes, string text) => Assert.Equal(text, BytesFormat.FormatDriveSpace(megabytes));
}
