/*
 * Runs DownloadFileRoutine and SimpleDownload against loopback servers and checks what reaches the
 * disk, what the callbacks report and what state the runtime is left in. MakeFiles puts numbered
 * files on the server and returns the matching list, and Start runs that list with callbacks that
 * fill progress, files, completed and failed. Server faults are set before the start, then the
 * host is pumped until the routine is done. Cancelling means raising runtime.CancelDownload during
 * a run, and the runtime has to lower it again itself.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;
using Download = Tarnwick.Appframework.APIRuntimeManager.Download;

namespace Tarnwick.Appframework.Tests.Downloads;

/// <summary>List and one-file downloads to disk, with progress, failures and cancel.</summary>
[Collection("App")]
public sealed class ListDownloadTests : AppTestBase
{
    const int FileSize = 64 * 1024;
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();
    readonly APIRuntimeManager runtime;
    readonly List<float> progress = new();
    /// <summary>
    /// n counts from 1 and count is the length of the list. A list that succeeds ends with one
    /// extra entry, (count, count, "Complete"); one with failures does not.
    /// </summary>
    readonly List<(int n, int count, string address)> files = new();
    /// <summary>
    /// Stays null until the failure callback runs, so null also means that no failure was reported.
    /// </summary>
    string? failed;
    bool completed;

    public ListDownloadTests() => runtime = APIRuntimeManager.Instance;

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The cast keeps the low eight bits, so the pattern wraps, and i shifts each byte: body 5
    /// starts 5, 12, 19. Comparing bytes therefore catches a file stored under another's name as
    /// well as a short one.
    /// </summary>
    static byte[] Body(int i) => Enumerable.Range(0, FileSize).Select(k => (byte)(k * 7 + i)).ToArray();

    /// <summary>
    /// LastUpdate lies in the past, so a copy stored during the test counts as fresh. The D2 format
    /// pads the number, giving file05.bin for 5.
    /// </summary>
    List<Download> MakeFiles(int count)
    {
        var list = new List<Download>();
        for (var i = 0; i < count; i++)
        {
            var name = $"file{i:D2}.bin";
            var path = server.MediaPath("bundles/" + name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Body(i));
            list.Add(new Download
            {
                Url = server.MediaUrl("bundles/" + name),
                LastUpdate = new DateTime(2024, 1, 1),
                ContentType = ContentStorageType.bundle,
                ContentMethod = ContentStorageMethod.StorePerminant,
                Size = FileSize,
            });
        }
        return list;
    }

    string Stored(int i) => PermanentPath("bundle", $"file{i:D2}.bin");

    Routine Start(List<Download> list) =>
        runtime.StartRoutine(runtime.DownloadFileRoutine(list, progress.Add, (n, c, a) => files.Add((n, c, a)), () => completed = true, m => failed = m));

    [Fact]
    public void Twenty_files_with_a_404_and_a_dropped_connection_store_the_rest_whole_and_name_both_failures()
    {
        var list = MakeFiles(20);
        File.Delete(server.MediaPath("bundles/file05.bin"));
        server.DropConnections(r => r.Path.EndsWith("file12.bin", StringComparison.Ordinal));

        var routine = Start(list);
        // Busy is already set before any host step, so the routine must claim the downloader as
        // soon as it is started.
        Assert.True(runtime.Busy);
        Assert.True(Host.RunUntilReal(() => routine.IsDone, 30));

        for (var i = 0; i < 20; i++)
        {
            if (i is 5 or 12) Assert.False(File.Exists(Stored(i)), $"file {i} should not be stored");
            else Assert.Equal(Body(i), File.ReadAllBytes(Stored(i)));
        }
        Assert.Empty(Directory.EnumerateFiles(PermanentPath("bundle"), "*.tmp", SearchOption.AllDirectories));
        Assert.False(completed);
        Assert.StartsWith("<b>One or more files failed to download:-</b><br> ", failed);
        Assert.Contains("404", failed);
        Assert.Contains("file05.bin", failed);
        Assert.Contains("file12.bin", failed);
        // Failed files count towards progress too, so it still ends at 1.
        Assert.Equal(1f, progress[^1]);
        // Order returns the values sorted ascending, so equality with the recorded sequence means
        // no value was lower than the one before it. Repeats are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()), "progress never goes back");
        Assert.Equal(Enumerable.Range(1, 20), files.Select(f => f.n));
        // The total adds up the listed sizes, the two failed files included: 20 x 65,536 =
        // 1,310,720.
        Assert.Equal(20L * FileSize, runtime.totbytes);
        Assert.False(runtime.Busy);
        Assert.Equal(2, Host.Logs.Messages(LogLevel.Error).Count(m => m.StartsWith("There was an error downloading the file: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cancel_halfway_leaves_only_whole_files_and_reports_the_cancel()
    {
        var list = MakeFiles(10);
        // Slow enough that the cancel lands while a transfer runs.
        server.Delay(TimeSpan.FromMilliseconds(150), r => r.Path.Contains("/media/", StringComparison.Ordinal));
        var routine = Start(list);
        // Files are announced in list order, so the fifth announcement puts the run about halfway.
        Assert.True(Host.RunUntilReal(() => files.Count >= 5, 30));
        runtime.CancelDownload = true;
        Assert.True(Host.RunUntilReal(() => routine.IsDone, 10));

        Assert.Equal("Cancelled Download", failed);
        Assert.False(completed);
        var stored = Enumerable.Range(0, 10).Where(i => File.Exists(Stored(i))).ToList();
        // A range, because transfers overlap and timing decides how many are finished when the
        // cancel is seen. The firm rule is the next one: whatever is stored is whole.
        Assert.InRange(stored.Count, 3, 6);
        Assert.All(stored, i => Assert.Equal(Body(i), File.ReadAllBytes(Stored(i))));
        Assert.Empty(Directory.EnumerateFiles(PermanentPath("bundle"), "*.tmp"));
        Assert.False(runtime.Busy);
        // The routine clears the flag as it ends; left set, it could cancel the following run.
        Assert.False(runtime.CancelDownload);
    }

    /// <summary>
    /// Counts the files reported saved so far. Called from inside the file callback, it shows how
    /// saving and announcing interleave.
    /// </summary>
    int SavedLogs() => Host.Logs.Messages().Count(m => m.StartsWith("Download successfully saved to: ", StringComparison.Ordinal));

    [Fact]
    public void Files_finish_in_list_order_when_later_ones_arrive_first_and_a_file_listed_twice_is_fetched_once()
    {
        var list = MakeFiles(6);
        // A seventh entry with the address of the third, as a separate Download object, so the
        // repeat has to be recognised by what it points to.
        list.Add(new Download { Url = list[2].Url, LastUpdate = list[2].LastUpdate, ContentType = list[2].ContentType, ContentMethod = list[2].ContentMethod, Size = FileSize });
        // The first file is slow, so the ones after it are stored before it is.
        server.Delay(TimeSpan.FromMilliseconds(300), r => r.Path.EndsWith("file00.bin", StringComparison.Ordinal));
        var savedBefore = new List<int>();
        // Written out instead of using Start, because the file callback must also note the number
        // of saved files at that moment.
        var routine = runtime.StartRoutine(runtime.DownloadFileRoutine(list, progress.Add, (n, c, a) =>
        {
            files.Add((n, c, a));
            savedBefore.Add(SavedLogs());
        }, () => completed = true, m => failed = m));
        Assert.True(Host.RunUntilReal(() => routine.IsDone, 30));

        Assert.True(completed, failed);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], files.Select(f => f.n));
        // Six files are announced and the seventh entry is the closing one, since the repeated
        // file is skipped without an announcement of its own.
        Assert.Equal((7, 7, "Complete"), files[^1]);
        // each file is announced only after every file before it was reported saved
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], savedBefore);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "Download successfully saved to: " + Stored(i)),
            Host.Logs.Messages().Where(m => m.StartsWith("Download successfully saved to: ", StringComparison.Ordinal)));
        // By the time the repeat has its turn the file is on disk, so it is skipped like any
        // stored file and the server sees one request for it.
        Assert.Single(Host.Logs.Messages(), m => m.StartsWith("Skipping file://", StringComparison.Ordinal) && m.Contains("file02.bin", StringComparison.Ordinal));
        Assert.Single(server.Requests, r => r.Path.EndsWith("file02.bin", StringComparison.Ordinal));
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Body(i), File.ReadAllBytes(Stored(i))));
        Assert.True(progress.SequenceEqual(progress.Order()), "progress never goes back");
        // The skipped repeat counts as loaded too: seven times the file size, although six files
        // were transferred.
        Assert.Equal(7L * FileSize, runtime.bytesloaded);
    }

    [Fact]
    public void Only_the_set_number_of_files_transfer_at_once_and_after_a_cancel_a_new_run_fetches_each_file_once()
    {
        var list = MakeFiles(6);
        // The limit has to be in place before the run starts. As the server holds its answers
        // back, the two open transfers never finish and no slot comes free for a third.
        runtime.ListDownloadParallel = 2;
        server.Hang(r => r.Path.Contains("/media/", StringComparison.Ordinal));
        int MediaRequests() => server.Requests.Count(r => r.Path.Contains("/media/", StringComparison.Ordinal));
        var routine = Start(list);
        Assert.True(Host.RunUntilReal(() => MediaRequests() == 2, 10));
        // Two files are in transfer but only the first is announced, because an announcement waits
        // for the files before it.
        Assert.Equal((1, 6), (files.Single().n, files.Single().count));

        runtime.CancelDownload = true;
        Assert.True(Host.RunUntilReal(() => routine.IsDone, 10));
        Assert.Equal("Cancelled Download", failed);
        Assert.False(runtime.Busy);
        Assert.Empty(Directory.EnumerateFiles(PermanentPath("bundle")));

        server.ClearFaults();
        (failed, completed) = (null, false);
        // The recorders are reset so that the checks below see the second run alone. progress
        // keeps its old values and is not checked here.
        files.Clear();
        routine = Start(list);
        Assert.True(Host.RunUntilReal(() => routine.IsDone, 30));
        Assert.True(completed, failed);
        Assert.Equal((6, 6, "Complete"), files[^1]);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Body(i), File.ReadAllBytes(Stored(i))));
        // the two hung requests of the cancelled run and one for each file now; none left over from before
        Assert.Equal(8, MediaRequests());
        Assert.Empty(Directory.EnumerateFiles(PermanentPath("bundle"), "*.tmp"));
    }

    [Fact]
    public void Files_already_stored_and_fresh_are_skipped_and_the_list_completes()
    {
        var list = MakeFiles(3);
        foreach (var i in new[] { 0, 1, 2 })
        {
            Directory.CreateDirectory(PermanentPath("bundle"));
            // Written just now, so newer than the LastUpdate from MakeFiles, which makes the copy
            // fresh.
            File.WriteAllBytes(Stored(i), Body(i));
        }
        var routine = Start(list);
        Assert.True(Host.RunUntilReal(() => routine.IsDone));

        Assert.Empty(server.Requests);
        Assert.Equal(3, Host.Logs.Messages().Count(m => m.StartsWith("Skipping file://", StringComparison.Ordinal) && m.EndsWith(" has Local!", StringComparison.Ordinal)));
        // Skipped files are not announced one by one, so the closing entry is the only one, and
        // progress likewise gets a single value of 1.
        Assert.Equal((3, 3, "Complete"), files.Single());
        Assert.Equal(1f, progress.Single());
        Assert.True(completed);
        Assert.Null(failed);
    }

    [Fact]
    public void A_one_file_list_that_fails_reports_the_one_file_heading()
    {
        var list = MakeFiles(1);
        File.Delete(server.MediaPath("bundles/file00.bin"));
        var routine = Start(list);
        Assert.True(Host.RunUntilReal(() => routine.IsDone));
        // A list of one gets its own heading, followed directly by the server's status line.
        Assert.StartsWith("<b>An issue downloading the content:-</b><br> HTTP/1.1 404", failed);
    }

    [Fact]
    public void A_simple_download_stores_the_file_and_refuses_while_busy_or_for_a_local_address()
    {
        var url = MakeFiles(1)[0].Url!;
        var done = false;
        string? error = null;
        runtime.SimpleDownload(url, ContentStorageMethod.StoreCache, ContentStorageType.bundle, null, () => done = true, e => error = e);
        Assert.True(runtime.Busy);
        // The first download still holds the downloader, so this call must be dropped. Its
        // callback fails the test if it ever runs.
        runtime.SimpleDownload(url, ContentStorageMethod.StoreCache, ContentStorageType.bundle, null, () => Assert.Fail("second start"), null);
        Assert.True(Host.RunUntilReal(() => done));
        Assert.Null(error);
        Assert.Equal(Body(0), File.ReadAllBytes(CachePath("bundle", "file00.bin")));
        Assert.False(runtime.Busy);

        // A local path is turned away with a warning and without setting Busy, so the next call
        // can start at once.
        runtime.SimpleDownload("/tmp/file00.bin", ContentStorageMethod.StoreCache, ContentStorageType.bundle, null, null, null);
        Assert.Contains("simple downloader need a web address not local file ref!!", Host.Logs.Messages(LogLevel.Warning));
        Assert.False(runtime.Busy);

        runtime.SimpleDownload(server.MediaUrl("bundles/none.bin"), ContentStorageMethod.StoreCache, ContentStorageType.bundle, null, null, e => error = e);
        Assert.True(Host.RunUntilReal(() => error is not null));
        Assert.Contains("404", error);
        Assert.False(File.Exists(CachePath("bundle", "none.bin")));
    }

    [Fact]
    public void Cancelling_a_simple_download_calls_neither_callback_leaves_no_partial_file_and_frees_the_downloader()
    {
        var body = Body(3);
        var requests = 0;
        using var web = new LoopbackHttpServer();
        // Sends a quarter of the body, 16,384 of 65,536 bytes, and then stalls, so the transfer is
        // certain to be unfinished when it is cancelled.
        var stall = web.StallingAfter(body, FileSize / 4);
        var whole = LoopbackHttpServer.Bytes(body);
        // The first request gets the stalling answer and later ones the whole body. The counter is
        // raised atomically because the server may handle requests off the test's thread.
        web.Map("/bundles/slow.bin", ctx => Interlocked.Increment(ref requests) == 1 ? stall(ctx) : whole(ctx));
        var url = web.Url("/bundles/slow.bin");
        var target = CachePath("bundle", "slow.bin");
        var done = false;
        string? error = null;

        runtime.SimpleDownload(url, ContentStorageMethod.StoreCache, ContentStorageType.bundle, progress.Add, () => done = true, e => error = e);
        // Waits for some bytes to arrive, so that the cancel hits a running transfer and not one
        // that has yet to begin.
        Assert.True(Host.RunUntilReal(() => progress.Count > 0 && progress[^1] > 0));
        runtime.CancelDownload = true;
        Assert.True(Host.RunUntilReal(() => !runtime.Busy));
        // Ten more frames give a late callback the chance to show itself before both are checked
        // for silence.
        Host.Step(10);

        Assert.False(done);
        Assert.Null(error);
        Assert.False(runtime.CancelDownload);
        // The last progress value must lie strictly between nothing and done: a cancel may not
        // report 1.
        Assert.InRange(progress[^1], 0.01f, 0.99f);
        Assert.False(File.Exists(target), "a cancelled transfer must not look like a stored copy");

        // the downloader takes the next request, which runs whole
        runtime.SimpleDownload(url, ContentStorageMethod.StoreCache, ContentStorageType.bundle, null, () => done = true, e => error = e);
        Assert.True(runtime.Busy);
        Assert.True(Host.RunUntilReal(() => done));
        Assert.Null(error);
        Assert.Equal(body, File.ReadAllBytes(target));
    }
}
