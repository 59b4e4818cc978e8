/*
 * Checks where the runtime manager keeps content and how it reads and writes it: storage paths,
 * the choice between a local copy and the web, saving and deleting, draft names, and the text,
 * date, XML and number conversions. Path tests compare against PermanentPath and CachePath, which
 * give the expected places under the host's folder, and several of them write real files there.
 * Other inputs are set through shared state, such as the checked-in shell, the network probe,
 * draft mode and the thread's culture. The culture is put back by the tests that change it,
 * because it would otherwise leak into later ones.
 */
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class StoreTests : AppTestBase
{
    /// <summary>
    /// Where a row expects the file to end up: under the permanent root, under the cache root, or
    /// nowhere, in which case the input comes back as it was given.
    /// </summary>
    public enum Root { Permanent, Cache, Unchanged }

    /// <summary>
    /// The method picks the root and the type names the folder below it. A pre-downloader that
    /// forces storage overrides the method, so even a streamed file gets a permanent path. File
    /// names lose their query and are unescaped: "a%20b.zip?v=3" becomes "a b.zip" in the bundle
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("http://h.test/media/a.jpg", ContentStorageMethod.StorePerminant, ContentStorageType.image, false, Root.Permanent, "image/a.jpg")]
    [InlineData("http://h.test/media/b.mp4", ContentStorageMethod.StoreCache, ContentStorageType.video, false, Root.Cache, "video/b.mp4")]
    [InlineData("http://h.test/media/c.mp3", ContentStorageMethod.Stream, ContentStorageType.audio, false, Root.Unchanged, "")]
    [InlineData("http://h.test/media/b.mp4", ContentStorageMethod.StoreCache, ContentStorageType.video, true, Root.Permanent, "video/b.mp4")]
    [InlineData("http://h.test/media/c.mp3", ContentStorageMethod.Stream, ContentStorageType.audio, true, Root.Permanent, "audio/c.mp3")]
    [InlineData("Articles.json", ContentStorageMethod.StorePerminant, ContentStorageType.json, false, Root.Permanent, "json/Articles.json")]
    [InlineData("http://h.test/a%20b.zip?v=3", ContentStorageMethod.StoreCache, ContentStorageType.bundle, false, Root.Cache, "bundle/a b.zip")]
    [InlineData("http://h.test/x/route.xml", ContentStorageMethod.StorePerminant, ContentStorageType.xml, false, Root.Permanent, "xml/route.xml")]
    public void GetLocalContentPath_follows_the_storage_table(string file, ContentStorageMethod method, ContentStorageType type, bool force, Root root, string rest)
    {
        // The pre-downloader is reached through the shell that is checked in, so this must happen
        // before the path is asked for.
        var shell = new RecordingShell { PreDownloader = new ForcingPreDownloader(force) };
        APIRuntimeManager.CheckIn(shell);
        var expected = root switch
        {
            Root.Permanent => PermanentPath(rest.Split('/')),
            Root.Cache => CachePath(rest.Split('/')),
            _ => file,
        };
        Assert.Equal(expected, APIRuntimeManager.GetLocalContentPath(file, method, type));
    }

    /// <summary>
    /// Each input leaves no usable file name after unescaping: "%2E%2E" turns into "..", "..%2F"
    /// and the addresses ending in a slash leave an empty name, and "%00" puts a null character in
    /// it. The path lookup answers null and the save answers false, both without throwing.
    /// </summary>
    [Theory]
    [InlineData("http://h.test/img/%2E%2E")]
    [InlineData("http://h.test/img/..%2F")]
    [InlineData("http://h.test/img/")]
    [InlineData("http://h.test/")]
    [InlineData("http://h.test/img/.")]
    [InlineData("http://h.test/img/a%00.jpg")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("folder/")]
    public void A_name_that_would_leave_its_folder_is_refused_with_an_error(string url)
    {
        Assert.Null(APIRuntimeManager.GetLocalContentPath(url, ContentStorageMethod.StorePerminant, ContentStorageType.image));
        Assert.False(APIRuntimeManager.SaveLocalStorage(url, [1, 2, 3], ContentStorageMethod.StorePerminant, ContentStorageType.image));
        Assert.True(Host.Logs.Contains("Refused to store a file outside its folder", LogLevel.Error));
        // Nothing may have been written anywhere under the host's folder except the stored
        // preferences.
        Assert.DoesNotContain(Directory.EnumerateFiles(Host.Folder.Path, "*", SearchOption.AllDirectories), f => !f.EndsWith("prefs.json"));
    }

    /// <summary>
    /// Unescaping happens before the last segment is taken, and a backslash counts as a separator
    /// too. "%2Fetc%2Fpasswd" thus becomes "/etc/passwd" and is stored as "passwd" in the image
    /// folder, while dots and slashes in the query are dropped with it.
    /// </summary>
    [Theory]
    [InlineData("http://h.test/a/..%2F..%2F..%2Fprefs.json", "prefs.json")]
    [InlineData("http://h.test/%2E%2E%5C%2E%2E%5Cevil.jpg", "evil.jpg")]
    [InlineData("http://h.test/img/%2Fetc%2Fpasswd", "passwd")]
    [InlineData("http://h.test/a/caf%C3%A9.jpg?x=..%2F..", "caf\u00e9.jpg")]
    public void Escaped_separators_still_land_inside_the_type_folder(string url, string name)
    {
        Assert.True(APIRuntimeManager.SaveLocalStorage(url, [7], ContentStorageMethod.StorePerminant, ContentStorageType.image));
        var path = PermanentPath("image", name);
        Assert.Equal([7], File.ReadAllBytes(path));
        // The lookup must give the same path the save used, or a stored file would not be found
        // again.
        Assert.Equal(path, APIRuntimeManager.GetLocalContentPath(url, ContentStorageMethod.StorePerminant, ContentStorageType.image));
    }

    /// <summary>
    /// The age of the local file against the record's last update: no file, one minute newer, or
    /// one day older.
    /// </summary>
    public enum Copy { None, Newer, Stale }

    /// <summary>
    /// A newer copy is used whatever the network. A stale copy is also used when offline or on
    /// carrier data, and is passed over for the web just on a local area network. With no copy the
    /// web address is the answer even when offline.
    /// </summary>
    [Theory]
    [InlineData(Copy.None, NetworkReachability.ReachableViaLocalAreaNetwork, false, true)]
    [InlineData(Copy.None, NetworkReachability.NotReachable, false, true)]
    [InlineData(Copy.Newer, NetworkReachability.ReachableViaLocalAreaNetwork, true, false)]
    [InlineData(Copy.Newer, NetworkReachability.NotReachable, true, false)]
    [InlineData(Copy.Stale, NetworkReachability.NotReachable, true, false)]
    [InlineData(Copy.Stale, NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(Copy.Stale, NetworkReachability.ReachableViaLocalAreaNetwork, false, true)]
    public void SolveWebLocalContentPath_picks_a_current_copy_or_the_web(Copy copy, NetworkReachability reach, bool answersLocal, bool saveAfter)
    {
        var lastUpdate = new DateTime(2024, 6, 1, 12, 0, 0);
        var local = PermanentPath("image", "a.jpg");
        if (copy != Copy.None)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, [1]);
            // The file time decides freshness: for an update at 12:00 on 1 June the newer copy is
            // stamped 12:01 that day and the stale one 12:00 on 31 May.
            File.SetLastWriteTime(local, copy == Copy.Newer ? lastUpdate.AddMinutes(1) : lastUpdate.AddDays(-1));
        }
        AppPlatform.Current.Network = () => reach;
        // Starts as true, so a false afterwards shows that the method cleared it: a file served
        // from disk must not be saved again.
        var save = true;
        var answer = APIRuntimeManager.SolveWebLocalContentPath("https://h.test/m/a.jpg?v=3", lastUpdate, ContentStorageMethod.StorePerminant, ContentStorageType.image, ref save);
        // The web answer comes back without its "?v=3" query.
        Assert.Equal(answersLocal ? local : "https://h.test/m/a.jpg", answer);
        Assert.Equal(saveAfter, save);
        var resolved = APIRuntimeManager.ResolveLocalOrWebUrl("https://h.test/m/a.jpg?v=3", lastUpdate, ContentStorageType.image, ContentStorageMethod.StorePerminant);
        Assert.Equal(answersLocal ? "file://" + local : "https://h.test/m/a.jpg", resolved);
    }

    /// <summary>
    /// A streamed address is returned with its query intact, unlike a stored one. A name that
    /// cannot be stored, here an address ending in a slash, still returns the web address so the
    /// content can be shown. In both cases the save flag is cleared.
    /// </summary>
    [Fact]
    public void Streamed_files_are_never_stored_and_refused_names_are_not_saved()
    {
        var save = true;
        Assert.Equal("http://h.test/v.mp4?t=1", APIRuntimeManager.SolveWebLocalContentPath("http://h.test/v.mp4?t=1", DateTime.MinValue, ContentStorageMethod.Stream, ContentStorageType.video, ref save));
        Assert.False(save);
        save = true;
        Assert.Equal("http://h.test/v/", APIRuntimeManager.SolveWebLocalContentPath("http://h.test/v/", DateTime.MinValue, ContentStorageMethod.StoreCache, ContentStorageType.video, ref save));
        Assert.False(save);
        Assert.False(APIRuntimeManager.SaveLocalStorage("http://h.test/v.mp4", [1], ContentStorageMethod.Stream, ContentStorageType.video));
    }

    /// <summary>
    /// Files are kept by name alone, so two addresses that both end in "a.jpg" share one file and
    /// the later save wins. Saving to the cache also creates the permanent folder of that type.
    /// Deleting answers true while the file exists and false once it is gone.
    /// </summary>
    [Fact]
    public void Saving_creates_both_type_folders_and_replaces_the_old_copy()
    {
        APIRuntimeManager.SaveLocalStorage("http://h.test/a.jpg", [1, 2], ContentStorageMethod.StoreCache, ContentStorageType.image);
        APIRuntimeManager.SaveLocalStorage("http://h.test/other/a.jpg", [3], ContentStorageMethod.StoreCache, ContentStorageType.image);
        Assert.Equal([3], File.ReadAllBytes(CachePath("image", "a.jpg")));
        Assert.True(Directory.Exists(PermanentPath("image")));
        Assert.True(Host.Logs.Contains("create dir: " + CachePath("image")));
        Assert.True(Host.Logs.Contains("SAVE TO LOCAL GIVEs: /a.jpg"));
        Assert.Equal([3], APIRuntimeManager.LocalFileLoad(CachePath("image", "a.jpg")));
        Assert.True(APIRuntimeManager.DeleteLocalStorage(CachePath("image", "a.jpg")));
        Assert.False(APIRuntimeManager.DeleteLocalStorage(CachePath("image", "a.jpg")));
    }

    /// <summary>
    /// Draft mode puts "draft_" in front of the document name, which gives it a file of its own;
    /// saving the draft must leave the published text as it was.
    /// </summary>
    [Fact]
    public void Draft_documents_sit_beside_the_published_ones()
    {
        Assert.Equal("Articles.json", APIRuntimeManager.SanitiseJsonVersion("Articles.json"));
        APIWorkspace.IsDraftMode = true;
        var name = APIRuntimeManager.SanitiseJsonVersion("Articles.json");
        Assert.Equal("draft_Articles.json", name);
        var published = WriteLocalJson("Articles.json", "[1]");
        APIRuntimeManager.SaveLocalStorage(name, APIRuntimeManager.JsonStringToBytes("[2]"), ContentStorageMethod.StorePerminant, ContentStorageType.json);
        Assert.Equal("[1]", ReadLocal(published));
        Assert.Equal("[2]", ReadLocal(PermanentPath("json", "draft_Articles.json")));
    }

    /// <summary>
    /// Each character here takes two bytes, low byte first: "[" is 5B 00 and the accented e,
    /// U+00E9, is E9 00, so five characters give ten bytes. Nothing is put in front when writing,
    /// but a leading FF FE is accepted and dropped when reading.
    /// </summary>
    [Fact]
    public void Json_text_is_utf16_little_endian_without_a_byte_order_mark()
    {
        var bytes = APIRuntimeManager.JsonStringToBytes("[\"\u00e9\"]");
        Assert.Equal(new byte[] { 0x5B, 0, 0x22, 0, 0xE9, 0, 0x22, 0, 0x5D, 0 }, bytes);
        Assert.Equal("[\"\u00e9\"]", APIRuntimeManager.BytesToJsonString(bytes));
        Assert.Equal("[]", APIRuntimeManager.BytesToJsonString([0xFF, 0xFE, 0x5B, 0, 0x5D, 0]));
    }

    /// <summary>
    /// Today is 28 February at 15:30 and the end falls at 23:00 on the offset day. Offset 1 is 31.5
    /// hours away and counts as 1, offset 0 is 7.5 hours away and counts as 0, and dates in the
    /// past stop at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(-400, 0)]
    [InlineData(30, 30)]
    public void DaysRemaining_counts_whole_days_to_the_end_date(int offset, int expected)
    {
        var today = new DateTime(2024, 2, 28, 15, 30, 0);
        var end = APIRuntimeManager.DateToString(today.Date.AddDays(offset).AddHours(23));
        Assert.Equal(expected, APIRuntimeManager.DaysRemaining(end, today));
    }

    [Fact]
    public void Dates_are_written_and_read_in_the_round_trip_format_only()
    {
        var now = APIRuntimeManager.DateNowToString();
        Assert.Equal(DateTime.Now.Date, APIRuntimeManager.StringToDate(now).Date);
        // Without a second argument the days are counted from the current date.
        Assert.Equal(1, APIRuntimeManager.DaysRemaining(APIRuntimeManager.DateNowPlusDaysString(1)));
        // The 123 milliseconds are there to show that writing and reading a date loses no part of
        // a second.
        var d = new DateTime(2024, 3, 5, 6, 7, 8, 123, DateTimeKind.Local);
        Assert.Equal(d, APIRuntimeManager.StringToDate(APIRuntimeManager.DateToString(d)));
        // A day/month/year text is refused with an exception instead of being guessed from the
        // culture, so callers must expect FormatException on foreign input.
        Assert.Throws<FormatException>(() => APIRuntimeManager.StringToDate("05/03/2024"));
    }

    /// <summary>
    /// Carries a string, a number and a list through the XML round trip; the class name is also the
    /// root element in the hand-written texts.
    /// </summary>
    public sealed class Collected
    {
        public string? Name;
        public int Points;
        public List<string> Entries = new();
    }

    [Fact]
    public void Xml_files_round_trip_and_readers_log_instead_of_throwing()
    {
        var path = PermanentPath("collected.xml");
        APIRuntimeManager.SerializeObject(path, new Collected { Name = "Trail <1>", Points = 3, Entries = { "a", "b" } });
        Assert.True(Host.Logs.Contains("SAVED XML DATA"));
        // The angle brackets in the name must be escaped in the file, or they would be read back
        // as an element.
        Assert.Contains("<Name>Trail &lt;1&gt;</Name>", File.ReadAllText(path));
        var back = APIRuntimeManager.DeserializeFile<Collected>(path)!;
        Assert.Equal(("Trail <1>", 3), (back.Name, back.Points));
        Assert.Equal(["a", "b"], back.Entries);

        // Callers learn of a failed read from the null result, not from an exception: here for a
        // missing file, then for text cut off inside an element, for three bytes of an unfinished
        // declaration, and for a document type that declares an external entity.
        Assert.Null(APIRuntimeManager.DeserializeFile<Collected>(PermanentPath("missing.xml")));
        Assert.True(Host.Logs.Contains("error:File Does Not Exist"));
        Assert.Null(APIRuntimeManager.DeserializeText<Collected>("<Collected><Name>cut"));
        Assert.Null(APIRuntimeManager.DeserializeBytes<Collected>([0x3C, 0x21, 0x44]));
        Assert.Null(APIRuntimeManager.DeserializeText<Collected>("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Collected><Name>&e;</Name></Collected>"));
    }

    /// <summary>
    /// The number is read in the current culture, so the same "-2,25" is -2.25 in German but -225
    /// in British English, where the comma groups digits. Words, a field without a text component,
    /// a null field and an index of -1 all answer false and set the number to -1.
    /// </summary>
    [Theory]
    [InlineData(0, "en-GB", true, 1.5f)]
    [InlineData(1, "de-DE", true, -2.25f)]
    [InlineData(1, "en-GB", true, -225f)]
    [InlineData(2, "en-GB", false, -1f)]
    [InlineData(3, "en-GB", false, -1f)]
    [InlineData(4, "en-GB", false, -1f)]
    [InlineData(-1, "en-GB", false, -1f)]
    public void GetFloatFromReqTextField_reads_the_number_shown_on_a_required_field(int index, string culture, bool parsed, float expected)
    {
        var root = new SceneObject("Placement");
        // Makes one required field under the template's root; a null text leaves out the Text
        // component, which is the case index 3 tests.
        AFGuidTypeBase Shown(string guid, string? text)
        {
            var go = new SceneObject(guid);
            go.transform.SetParent(root.transform);
            if (text is not null) go.AddComponent<Text>(t => t.text = text);
            return go.AddField<AF_Text>(guid, true);
        }
        // a number, a number in the German form, words, a field with no text component at all
        var template = root.AddComponent<_AF_TemplateTemplate>(t => t.RequiredFields = [Shown("a", "1.5"), Shown("b", "-2,25"), Shown("c", "north"), Shown("d", null), null]);
        // The culture belongs to the running thread, so it is kept and restored in the finally
        // block even if an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(parsed, AF_UITemplateBase.GetFloatFromReqTextField(template, index, out var number));
            Assert.Equal(expected, number);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Empty text and words answer false, and the empty case shows the number set to -1. As -1 is
    /// also a valid number, callers must go by the returned flag and not by the value.
    /// </summary>
    [Fact]
    public void GetFloatFromString_parses_in_the_device_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
            Assert.True(APIRuntimeManager.GetFloatFromString("1.5", out var n));
            Assert.Equal(1.5f, n);
            Assert.False(APIRuntimeManager.GetFloatFromString("", out n));
            Assert.Equal(-1f, n);
            Assert.False(APIRuntimeManager.GetFloatFromString("abc", out n));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.True(APIRuntimeManager.GetFloatFromString("2,25", out n));
            Assert.Equal(2.25f, n);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
