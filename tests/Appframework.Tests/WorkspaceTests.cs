/*
 * Checks APIWorkspace, the static holder of stored preferences, server addresses, limits and
 * configuration objects. Preferences are written through its setters, and Runtime.Reset() drops
 * the loaded state so that the next read has to come from storage. Settings are tested by writing
 * settings.json first and then reading Server, which makes the file load and also applies the
 * time, document and picture limits. Those limits partly live in statics of other classes, so the
 * tests that change them save the old value and put it back in a finally block.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class WorkspaceTests : AppTestBase
{
    [Fact]
    public void UniqueID_is_the_placeholder_until_set_and_survives_a_restart()
    {
        // Before anything is stored, the getter answers this fixed placeholder and not null or an
        // empty string.
        Assert.Equal("n0d3v1c3y3t5", APIWorkspace.UniqueID);
        APIWorkspace.UniqueID = "dev-42";
        Runtime.Reset(); // forgets what was loaded, as a new process would
        Assert.Equal("dev-42", APIWorkspace.UniqueID);
        Assert.True(File.Exists(StoredPrefs.FilePath));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void IsDraftMode_is_true_only_for_a_stored_1(int? stored, bool expected)
    {
        // The null case leaves the key out of the store altogether, which tests the default; the
        // other cases store a number, and only 1 counts as true.
        if (stored is { } v) StoredPrefs.SetInt("_DraftMode", v);
        Assert.Equal(expected, APIWorkspace.IsDraftMode);
    }

    [Fact]
    public void Setters_write_their_keys_and_save_at_once()
    {
        APIWorkspace.IsDraftMode = true;
        APIWorkspace.LanguageIndx = 2;
        APIWorkspace.SubscribeEmail = "a@b.example";
        APIWorkspace.SubscribeName = "Ann";
        // Without this reset the reads below could be answered from values still in memory, and a
        // setter that did not save would go unnoticed.
        Runtime.Reset();
        Assert.Equal(1, StoredPrefs.GetInt("_DraftMode"));
        Assert.Equal(2, StoredPrefs.GetInt("_Language"));
        Assert.Equal("a@b.example", APIWorkspace.SubscribeEmail);
        Assert.Equal("Ann", APIWorkspace.SubscribeName);
        Assert.True(APIWorkspace.IsDraftMode);
    }

    [Fact]
    public void DataAllowed_defaults_to_true_and_is_false_for_a_stored_0()
    {
        Assert.True(APIWorkspace.DataAllowed);
        APIWorkspace.DataAllowed = false;
        // The fallback 9 tells a stored 0 apart from a missing key: if the setter had written
        // nothing, this would read 9.
        Assert.Equal(0, StoredPrefs.GetInt(APIWorkspace.ProductName + ".DataAllowed", 9));
        Assert.False(APIWorkspace.DataAllowed);
    }

    [Theory]
    [InlineData("http://srv.test/t1/api/allfiles", "https://pub.test/t1/api/allfiles")]
    [InlineData("http://srv.test/", "https://pub.test/")]
    [InlineData("https://pub.test/media/a.jpg", "https://pub.test/media/a.jpg")]
    [InlineData("/home/user/data/image/a.jpg", "/home/user/data/image/a.jpg")]
    [InlineData("http://other.test/http://srv.test/x", "http://other.test/https://pub.test/x")]
    [InlineData("", "")]
    public void URLPostFix_maps_only_addresses_that_contain_the_server(string url, string expected)
    {
        APIWorkspace.Server = "http://srv.test/";
        APIWorkspace.PublicServer = "https://pub.test/";
        Assert.Equal(expected, APIWorkspace.URLPostFix(url));
    }

    [Theory]
    [InlineData("2021.3.16f1", 1)]
    [InlineData("2021.3.4f1", 2)]
    [InlineData("2019.4.1f1", 0)]
    [InlineData("2020.3.48f1", 0)]
    [InlineData("", 0)]
    public void BundleEngineVersionIndx_prefers_a_B_build_then_the_first_contained_version(string engine, int expected)
    {
        // A "B-" entry matches when the engine version contains the text after the prefix.
        // "2021.3.16f1" contains both 2021.3.16 and 2021.3, and the B entry at 1 wins;
        // "2021.3.4f1" contains just 2021.3, which gives 2. An answer of 0 is ambiguous: it means
        // a match on the first entry (2020.3.48f1) or no match at all (2019.4.1f1, empty).
        Assert.Equal(expected, APIWorkspace.BundleEngineVersionIndxFor(["2020.3", "B-2021.3.16", "2021.3"], engine));
    }

    /// <summary>
    /// With duplicates the lowest index wins, so "B-1.2" at 0 is chosen over its copy at 2. An
    /// empty list gives 0, so a caller cannot use the result as an index without checking the
    /// length.
    /// </summary>
    [Theory]
    [InlineData(new[] { "B-1.2", "1.2", "B-1.2" }, "1.2.9", 0)]
    [InlineData(new[] { "1.0", "B-2.0" }, "2.0.1", 1)]
    [InlineData(new string[0], "2.0.1", 0)]
    public void BundleEngineVersionIndx_answers_the_first_matching_entry(string[] versions, string engine, int expected)
    {
        Assert.Equal(expected, APIWorkspace.BundleEngineVersionIndxFor(versions, engine));
    }

    [Fact]
    public void BundleEngineVersionIndx_reads_the_manifest_and_the_engine_version()
    {
        // The property takes its two inputs from Manifest.appSettings.Versions and EngineVersion,
        // so it must agree with the first case of the theory that calls BundleEngineVersionIndxFor
        // directly.
        APIWorkspace.Manifest = new AFAppManifest { appSettings = { Versions = ["2020.3", "B-2021.3.16", "2021.3"] } };
        APIWorkspace.EngineVersion = "2021.3.16f1";
        Assert.Equal(1, APIWorkspace.BundleEngineVersionIndx);
    }

    [Fact]
    public void Server_addresses_come_from_the_settings_file_and_end_in_a_slash()
    {
        // One address lacks the final slash and the other has it: the slash is added to the first
        // and not doubled on the second. Code that appends a path, such as AppApiURL, relies on
        // this.
        File.WriteAllText(PermanentPath("settings.json"), "{\"Server\": \"http://content.test:81/base\", \"PublicServer\": \"https://public.test/base/\"}");
        Assert.Equal("http://content.test:81/base/", APIWorkspace.Server);
        Assert.Equal("https://public.test/base/", APIWorkspace.PublicServer);
    }

    /// <summary>
    /// Values from 1 to 600 seconds are accepted, both ends included. Zero, 0.5, 601, 1e300 and
    /// text leave the limit at 30 and log an error, while a missing key keeps 30 silently.
    /// </summary>
    [Theory]
    [InlineData("{\"RequestTimeoutSeconds\": 12.5}", 12.5, false)]
    [InlineData("{\"RequestTimeoutSeconds\": 0}", 30.0, true)]
    [InlineData("{\"RequestTimeoutSeconds\": \"soon\"}", 30.0, true)]
    [InlineData("{\"RequestTimeoutSeconds\": 1e300}", 30.0, true)]
    [InlineData("{\"RequestTimeoutSeconds\": 601}", 30.0, true)]
    [InlineData("{\"RequestTimeoutSeconds\": 0.5}", 30.0, true)]
    [InlineData("{\"RequestTimeoutSeconds\": 600}", 600.0, false)]
    [InlineData("{\"RequestTimeoutSeconds\": 1}", 1.0, false)]
    [InlineData("{}", 30.0, false)]
    public void The_request_time_limit_comes_from_the_settings_file(string text, double expected, bool error)
    {
        // The time limit is a process-wide static, so a value left behind here would leak into
        // later tests that make web requests.
        var before = WebRequest.DefaultTimeoutSeconds;
        try
        {
            // Sets a known starting value, so an expected 30 means the file left the limit alone.
            WebRequest.DefaultTimeoutSeconds = 30;
            File.WriteAllText(PermanentPath("settings.json"), text);
            // The value is discarded; reading Server is what loads the settings file and applies
            // its limits, so the file has to be written before this line.
            _ = APIWorkspace.Server;
            Assert.Equal(expected, WebRequest.DefaultTimeoutSeconds);
            Assert.Equal(error, Host.Logs.Messages(LogLevel.Error).Any());
        }
        finally
        {
            WebRequest.DefaultTimeoutSeconds = before;
        }
    }

    /// <summary>
    /// Each limit is judged by itself and falls back to 64 MB for documents or 256 MB for pictures.
    /// The error flag is set for a bad value, never for a missing key.
    /// </summary>
    [Theory]
    [InlineData("{\"MaxDocumentMB\": 8, \"PictureBudgetMB\": 100}", 8, 100, false)]
    [InlineData("{\"MaxDocumentMB\": 0, \"PictureBudgetMB\": 1e300}", 64, 256, true)]
    [InlineData("{\"MaxDocumentMB\": \"lots\"}", 64, 256, true)]
    [InlineData("{}", 64, 256, false)]
    public void Document_and_picture_limits_come_from_the_settings_file(string text, long documentMB, long pictureMB, bool error)
    {
        var before = PictureBudget.BudgetBytes;
        try
        {
            // Starts from the default, so a budget left over from elsewhere cannot pass for the
            // fallback.
            PictureBudget.BudgetBytes = PictureBudget.DefaultBudgetBytes;
            File.WriteAllText(PermanentPath("settings.json"), text);
            _ = APIWorkspace.Server;
            // The file gives megabytes and the limits are held in bytes: 8 becomes 8 × 1024 × 1024
            // = 8,388,608.
            Assert.Equal(documentMB * 1024 * 1024, APIRuntimeManager.MaxDocumentBytes);
            Assert.Equal(pictureMB * 1024 * 1024, PictureBudget.BudgetBytes);
            Assert.Equal(error, Host.Logs.Messages(LogLevel.Error).Any());
        }
        finally
        {
            PictureBudget.BudgetBytes = before;
        }
    }

    /// <summary>
    /// The cases fail at different stages: a scheme other than http, a value that is not a string,
    /// text that does not parse, and valid JSON whose root is not an object. Each one ends with
    /// both default addresses and a logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Server\": \"file:///etc/\"}")]
    [InlineData("{\"Server\": 12}")]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_bad_settings_file_falls_back_to_the_defaults_with_an_error(string text)
    {
        File.WriteAllText(PermanentPath("settings.json"), text);
        Assert.Equal(APIWorkspace.DefaultServer, APIWorkspace.Server);
        Assert.Equal(APIWorkspace.DefaultPublicServer, APIWorkspace.PublicServer);
        Assert.NotEmpty(Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Setting_a_server_that_is_not_http_is_refused()
    {
        // In code a bad address throws, unlike one from the settings file, which is logged and
        // replaced by the default.
        Assert.Throws<ArgumentException>(() => APIWorkspace.Server = "ftp://x.test/");
        Assert.Throws<ArgumentException>(() => APIWorkspace.PublicServer = "relative/");
    }

    [Fact]
    public void AppApiURL_is_server_tenant_api_and_null_without_a_manifest()
    {
        APIWorkspace.Server = "http://srv.test/";
        Assert.Null(APIWorkspace.AppApiURL);
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "demo" };
        Assert.Equal("http://srv.test/demo/api/", APIWorkspace.AppApiURL);
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "../admin?x=" };
        // The tenant is escaped before it goes into the path: '/', '?' and '=' become %2F, %3F and
        // %3D, while the dots stay as they are.
        Assert.Equal("http://srv.test/..%2Fadmin%3Fx%3D/api/", APIWorkspace.AppApiURL);
    }

    [Fact]
    public void Configuration_objects_load_once_from_the_built_in_resources()
    {
        var loads = 0;
        var manifest = new AFAppManifest();
        // Registered as a factory, not an instance, so the test can count loads. Two reads of
        // Manifest must give the same object and run the factory once.
        Resources.Register("FrameworkRefs/AppManifest", () => { loads++; return manifest; });
        Resources.Register("FrameworkRefs/UITemplates", new AFUITemplates());
        Resources.Register("FrameworkRefs/StyleSheet", new AFStyleSheet());
        Assert.Same(manifest, APIWorkspace.Manifest);
        Assert.Same(manifest, APIWorkspace.Manifest);
        Assert.Equal(1, loads);
        Assert.NotNull(APIWorkspace.UITemplates);
        Assert.NotNull(APIWorkspace.StyleSheet);
        var replaced = new AFAppManifest();
        // An assigned manifest takes the place of the one already loaded from the resources.
        APIWorkspace.Manifest = replaced;
        Assert.Same(replaced, APIWorkspace.Manifest);
    }
}
