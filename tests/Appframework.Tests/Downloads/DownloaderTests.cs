/*
 * Checks single fetches by APIRuntimeManager: images and raw data taken from the server, from
 * storage or refused, along with file size lookup and address escaping. PutMedia places a body in
 * the server's folder and returns its address, and the server's request log tells a stored copy
 * from a fetched one. LoadImage turns the callback into a return value by pumping the host until
 * the answer comes. Pictures get different widths, so a test can tell by width which copy it was
 * given.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Downloads;

/// <summary>The file downloader against the real content server on loopback.</summary>
[Collection("App")]
public sealed class DownloaderTests : AppTestBase
{
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();
    readonly APIRuntimeManager runtime;

    public DownloaderTests()
    {
        runtime = APIRuntimeManager.Instance;
        runtime.ListDownloadStartDelay = 2f;
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    static byte[] Png(int w, int h, Color color)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, color);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Creating a folder that already exists does nothing, so several files may go into the same
    /// one.
    /// </summary>
    string PutMedia(string relative, byte[] bytes)
    {
        var path = server.MediaPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return server.MediaUrl(relative);
    }

    /// <summary>
    /// The leading slash makes the whole last segment match, so a longer name that merely ends the
    /// same is not counted. Requests of any method count, HEAD included.
    /// </summary>
    int MediaRequests(string name) => server.Requests.Count(r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));

    (bool called, Texture2D? image) LoadImage(string url, DateTime lastUpdate, ContentStorageMethod method = ContentStorageMethod.StoreCache)
    {
        // A null image is a valid answer, so a separate flag records that the callback ran. If ten
        // seconds pass without an answer, the result is (false, null).
        var called = false;
        Texture2D? image = null;
        runtime.LoadImage(url, lastUpdate, method, t => { called = true; image = t; });
        Host.RunUntilReal(() => called, 10);
        return (called, image);
    }

    [Fact]
    public void An_image_is_fetched_decoded_and_stored_then_shown_from_the_device_without_a_request()
    {
        var url = PutMedia("images/wide.png", Png(40, 20, Color.red));

        var (called, image) = LoadImage(url, new DateTime(2020, 1, 1));
        Assert.True(called);
        Assert.Equal((40, 20), (image!.width, image.height));
        Assert.True(File.Exists(CachePath("image", "wide.png")));
        Assert.Contains("SAVING", Host.Logs.Messages());

        // The copy on disk was written a moment ago, later than the lastUpdate passed in, so it
        // counts as fresh and the second load must send nothing.
        server.ClearRequests();
        (called, image) = LoadImage(url, new DateTime(2020, 1, 1));
        Assert.True(called);
        Assert.Equal(40, image!.width);
        Assert.Equal(0, MediaRequests("wide.png"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void A_stale_stored_image_is_replaced_on_local_network_and_kept_otherwise(NetworkReachability network, bool replaced)
    {
        var url = PutMedia("images/stale.png", Png(30, 10, Color.blue));
        var stored = CachePath("image", "stale.png");
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        // The stored picture is 8 wide and the server's is 30, so the width of the result names
        // its source. The file time is set a year before the lastUpdate passed below, which makes
        // the copy stale.
        File.WriteAllBytes(stored, Png(8, 16, Color.green));
        File.SetLastWriteTime(stored, new DateTime(2021, 1, 1));
        AppPlatform.Current.Network = () => network;

        var (_, image) = LoadImage(url, new DateTime(2022, 1, 1));

        // Three things must agree: the image handed back, the number of requests and the file left
        // on disk. A stale picture is still shown when the network does not allow a replacement.
        Assert.Equal(replaced ? 30 : 8, image!.width);
        Assert.Equal(replaced ? 1 : 0, MediaRequests("stale.png"));
        Assert.Equal(replaced ? 30 : 8, Texture2D.FromFile(stored)!.width);
    }

    [Theory]
    [InlineData("file://", ContentStorageMethod.StoreCache)]
    [InlineData("file://", ContentStorageMethod.Stream)]
    [InlineData("", ContentStorageMethod.StoreCache)]
    [InlineData("", ContentStorageMethod.Stream)]
    public void A_media_address_that_is_not_http_is_refused_and_nothing_on_the_disk_is_read(string scheme, ContentStorageMethod method)
    {
        // a picture and a file beside it on this machine, named by content
        var picture = Path.Combine(Path.GetTempPath(), "tarnwick-local-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(picture, Png(12, 12, Color.red));
        try
        {
            // Gives the same file either as a file URI or as a bare path, so both spellings are
            // refused under both storage methods.
            var url = scheme.Length > 0 ? new Uri(picture).AbsoluteUri : picture;
            Texture2D? image = null;
            byte[]? data = null;
            runtime.LoadImage(url, new DateTime(2020, 1, 1), method, t => image = t);
            runtime.LoadData(url, new DateTime(2020, 1, 1), method, ContentStorageType.image, b => data = b, () => { }, null);
            // Nothing is expected to arrive, so this waits half a second for an unwanted answer
            // and leaves the result of the wait unused.
            Host.RunUntilReal(() => image is not null || data is not null, 0.5);

            Assert.Null(image);
            Assert.Null(data);
            Assert.Equal("", APIRuntimeManager.ResolveLocalOrWebUrl(url, new DateTime(2020, 1, 1), ContentStorageType.video, method));
            Assert.True(Host.Logs.Contains("Refused media address", LogLevel.Error));
        }
        finally
        {
            // The picture lies in the shared temp folder, so it is removed even when an assertion
            // throws.
            File.Delete(picture);
        }
    }

    /// <summary>
    /// Three ways for an image to go wrong: no file at the address, a complete body that is not a
    /// picture, and a real PNG whose body is cut short on the way.
    /// </summary>
    public enum BadImage { Missing, NotAnImage, Truncated }

    [Theory]
    [InlineData(BadImage.Missing, "404")]
    [InlineData(BadImage.NotAnImage, "Image Missing returned (White With Red ?) url: ")]
    [InlineData(BadImage.Truncated, " : URL: ")]
    public void A_bad_image_ends_in_a_logged_error_and_no_image_and_nothing_stored(BadImage kind, string logged)
    {
        var url = kind == BadImage.Missing ? server.MediaUrl("images/none.png")
            : PutMedia("images/bad.png", kind == BadImage.NotAnImage ? "<html>portal</html>"u8.ToArray() : Png(200, 200, Color.red));
        if (kind == BadImage.Truncated) server.TruncateBodies(r => r.Path.EndsWith(".png", StringComparison.Ordinal));

        var (called, image) = LoadImage(url, DateTime.MinValue);

        Assert.True(called);
        Assert.Null(image);
        Assert.Contains(Host.Logs.Messages(LogLevel.Error), m => m.Contains(logged, StringComparison.Ordinal));
        // A missing folder and an empty one both pass. The existence test has to come first,
        // because EnumerateFiles throws on a folder that is not there.
        Assert.False(Directory.Exists(CachePath("image")) && Directory.EnumerateFiles(CachePath("image")).Any());
    }

    [Fact]
    public void An_image_address_without_a_file_extension_sends_nothing_and_never_answers()
    {
        var called = false;
        // Calls the runtime directly, as the LoadImage helper would wait its full ten seconds for
        // an answer that never comes.
        runtime.LoadImage(server.MediaUrl("images/noextension"), DateTime.MinValue, ContentStorageMethod.StoreCache, _ => called = true);
        Host.Step(30);
        Assert.False(called);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_file_name_that_would_leave_the_cache_folder_is_never_written_there()
    {
        // Only the address changes; the file stays where PutMedia wrote it. %2F is an escaped
        // slash, so the last segment decodes to ../../escape.png. From an image folder directly
        // inside the cache path, one step up lands in that path and two steps land beside it, and
        // both places are checked.
        var url = PutMedia("images/escape.png", Png(4, 4, Color.red)).Replace("images/escape.png", "images/..%2F..%2Fescape.png", StringComparison.Ordinal);
        LoadImage(url, DateTime.MinValue);
        Assert.False(File.Exists(Path.Combine(DataPaths.CachePath, "escape.png")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataPaths.CachePath)!, "escape.png")));
    }

    [Fact]
    public void Data_is_fetched_and_stored_a_failure_calls_on_error_and_a_cancel_calls_nothing()
    {
        var url = PutMedia("xml/times.xml", "<OpeningTimes />"u8.ToArray());
        byte[]? got = null;
        var errors = 0;
        runtime.LoadData(url, DateTime.MinValue, ContentStorageMethod.StorePerminant, ContentStorageType.xml, b => got = b, () => errors++, null);
        Assert.True(Host.RunUntilReal(() => got is not null));
        Assert.Equal("<OpeningTimes />"u8.ToArray(), got);
        Assert.True(File.Exists(PermanentPath("xml", "times.xml")));

        runtime.LoadData(server.MediaUrl("xml/none.xml"), DateTime.MinValue, ContentStorageMethod.StoreCache, ContentStorageType.xml, _ => { }, () => errors++, null);
        // A count of exactly one also shows that the successful load before it reported no error.
        Assert.True(Host.RunUntilReal(() => errors == 1));
        Assert.Contains(Host.Logs.Messages(LogLevel.Error), m => m.StartsWith("There was an error downloading the file: ", StringComparison.Ordinal));

        // The hanging server keeps the request open while the cancel is raised. Clearing the
        // faults then lets an answer through, and since both callbacks raise the same counter, a
        // late success or a late error would show.
        server.Hang();
        var cancel = false;
        var calls = 0;
        runtime.LoadData(PutMedia("xml/slow.xml", [1, 2, 3]), DateTime.MinValue, ContentStorageMethod.StoreCache, ContentStorageType.xml, _ => calls++, () => calls++, () => cancel);
        Host.Step(5);
        cancel = true;
        server.ClearFaults();
        Host.Step(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_remote_size_comes_from_the_file_list_when_listed_else_from_a_head_request()
    {
        var url = PutMedia("video/clip.mp4", new byte[12345]);
        // -2 means no answer yet, because -1 is itself an answer: the size could not be found.
        long size = -2;
        runtime.StartRoutine(runtime.GetWebFileSize(url, s => size = s));
        Assert.True(Host.RunUntilReal(() => size != -2));
        Assert.Equal(12345, size);
        Assert.Equal("HEAD", server.Requests.Single().Method);

        size = -2;
        runtime.StartRoutine(runtime.GetWebFileSize(server.MediaUrl("video/none.mp4"), s => size = s));
        Assert.True(Host.RunUntilReal(() => size != -2));
        Assert.Equal(-1, size);

        server.ClearRequests();
        // The listed size of 777 differs from the real 12345, so the result shows which source was
        // used. With no request to wait for, one step is enough.
        var shell = new RecordingShell { PreDownloader = new ListedSizes(("clip.mp4", 777)) };
        APIRuntimeManager.CheckIn(shell);
        size = -2;
        runtime.StartRoutine(runtime.GetWebFileSize(url, s => size = s));
        Host.Step();
        Assert.Equal(777, size);
        Assert.Empty(server.Requests);
    }

    sealed class ListedSizes(params (string name, long size)[] files) : IPreDownloadCheck, IFileSizeLookup
    {
        public bool ForcePermanantCache => false;
        public System.Collections.IEnumerator FileCheck() { yield break; }
        /// <summary>
        /// When nothing matches, FirstOrDefault gives a tuple with a null name, which the pattern
        /// turns into -1. So clip.mp4 gives 777 here and a name not listed gives -1.
        /// </summary>
        public long FindFileSize(string fileName) => files.FirstOrDefault(f => f.name == fileName) is { name: not null } f ? f.size : -1;
    }

    /// <summary>
    /// Spaces and non-ASCII letters are escaped, an existing %20 is kept, and a percent sign not
    /// followed by two hex digits becomes %25. Brackets and the query stay as they are, and
    /// addresses that are not http or https come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://host/media/a b.png", "http://host/media/a%20b.png")]
    [InlineData("http://host/media/a%20b.png", "http://host/media/a%20b.png")]
    [InlineData("https://host/media/caf\u00e9 [1].jpg?x=1&y=2", "https://host/media/caf%C3%A9%20[1].jpg?x=1&y=2")]
    [InlineData("https://host/100%.png", "https://host/100%25.png")]
    [InlineData("file:///data/a b.png", "file:///data/a b.png")]
    [InlineData("just a name.png", "just a name.png")]
    public void Unfriendly_addresses_are_escaped_once(string url, string expected)
    {
        Assert.Equal(expected, APIRuntimeManager.SortOutUnfriendlyFilename(url));
        // A second pass must change nothing. If it escaped the percent signs again, a%20b would
        // turn into a%2520b.
        Assert.Equal(expected, APIRuntimeManager.SortOutUnfriendlyFilename(APIRuntimeManager.SortOutUnfriendlyFilename(url)));
    }
}
