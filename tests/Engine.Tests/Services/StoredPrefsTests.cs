/*
 * Checks the saved preferences: typed values held in memory, written to prefs.json in the host's
 * data folder and read back after a restart. StoredPrefs is static and follows the current
 * HeadlessHost, so a test sets values, saves, restarts the host and then reads what the file gives
 * back. A damaged file must cost only its own values: it is set aside and the store goes on
 * working.
 */
using System.Globalization;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

[Collection("Engine")]
public sealed class StoredPrefsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    string PrefsFile => Path.Combine(host.DataPath, "prefs.json");

    [Fact]
    public void Saved_values_survive_a_restart_with_their_types()
    {
        StoredPrefs.SetInt("_Language", 2);
        StoredPrefs.SetFloat("Heat", 0.25f);
        // JSON has no number for NaN, so a plain number could not carry this value through the
        // file.
        StoredPrefs.SetFloat("odd", float.NaN);
        StoredPrefs.SetString("_UNQID", "device-42 ü");
        Assert.True(StoredPrefs.Save());

        // The restart drops what is in memory, so the reads below are answered from the file.
        host.Restart();

        Assert.Equal(2, StoredPrefs.GetInt("_Language"));
        Assert.Equal(0.25f, StoredPrefs.GetFloat("Heat"));
        Assert.True(float.IsNaN(StoredPrefs.GetFloat("odd")));
        Assert.Equal("device-42 ü", StoredPrefs.GetString("_UNQID"));
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void Unsaved_changes_are_lost_in_a_crash_and_kept_when_the_app_quits()
    {
        StoredPrefs.SetInt("a", 1);
        StoredPrefs.Save();
        StoredPrefs.SetInt("a", 2);

        // A plain restart stands for a crash: the 2 was never saved, so the saved 1 comes back.
        // With quit: true, as further down, the pending 3 is written first.
        host.Restart();
        Assert.Equal(1, StoredPrefs.GetInt("a"));

        StoredPrefs.SetInt("a", 3);
        host.Restart(quit: true);
        Assert.Equal(3, StoredPrefs.GetInt("a"));
    }

    [Fact]
    public void A_value_answers_only_for_its_own_type()
    {
        StoredPrefs.SetString("k", "5");

        // The text "5" is not turned into a number; the caller's default comes back although the
        // key exists.
        Assert.Equal(7, StoredPrefs.GetInt("k", 7));
        Assert.Equal(1.5f, StoredPrefs.GetFloat("k", 1.5f));
        Assert.Equal("5", StoredPrefs.GetString("k"));
        Assert.True(StoredPrefs.HasKey("k"));

        // A key holds one value, not one for each type, so setting the int removes the string.
        StoredPrefs.SetInt("k", 9);
        Assert.Equal("dflt", StoredPrefs.GetString("k", "dflt"));
        Assert.Equal(9, StoredPrefs.GetInt("k"));
        Assert.Null(StoredPrefs.GetString("missing"));
    }

    [Fact]
    public void Delete_and_delete_all_are_saved()
    {
        StoredPrefs.SetInt("a", 1);
        StoredPrefs.SetInt("b", 2);
        StoredPrefs.SetString("c", "x");
        StoredPrefs.DeleteKey("a");
        // Setting null deletes the key, as the HasKey check after the restart shows.
        StoredPrefs.SetString("c", null);
        StoredPrefs.Save();
        host.Restart();

        Assert.False(StoredPrefs.HasKey("a"));
        Assert.False(StoredPrefs.HasKey("c"));
        Assert.Equal(2, StoredPrefs.GetInt("b"));

        StoredPrefs.DeleteAll();
        StoredPrefs.Save();
        host.Restart();
        Assert.False(StoredPrefs.HasKey("b"));
    }

    [Fact]
    public void Floats_are_written_in_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 52,5 with a comma, so a save that followed the current culture would put
        // that in the file. The load further down runs under the previous culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            StoredPrefs.SetFloat("lat", 52.5f);
            StoredPrefs.Save();
        }
        finally { CultureInfo.CurrentCulture = previous; }

        Assert.Contains("52.5", File.ReadAllText(PrefsFile));
        host.Restart();
        Assert.Equal(52.5f, StoredPrefs.GetFloat("lat"));
    }

    /// <summary>
    /// In order: broken syntax, an empty file, a list where an object belongs, text where a number
    /// belongs, a number above the int limit of 2147483647, and a section name that is not known.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"int\": {\"a\": 99999999999}}")]
    [InlineData("{\"colour\": {}}")]
    public void Corrupt_file_is_logged_kept_aside_and_defaults_are_answered(string content)
    {
        // Works only because the file is read at the first use of StoredPrefs and not when the
        // host is made; a preference read before this line would load the store too early.
        File.WriteAllText(PrefsFile, content);
        // An earlier copy must be overwritten, not stop the new one from being put aside.
        File.WriteAllText(PrefsFile + ".corrupt", "an older corrupt copy");

        Assert.Equal(3, StoredPrefs.GetInt("a", 3));

        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.False(File.Exists(PrefsFile));

        // The store must be usable after the bad file is moved away, and able to save a good one
        // in its place.
        StoredPrefs.SetInt("a", 4);
        StoredPrefs.Save();
        host.Restart();
        Assert.Equal(4, StoredPrefs.GetInt("a"));
    }

    [Fact]
    public void A_new_host_over_another_folder_starts_empty()
    {
        StoredPrefs.SetInt("a", 1);
        StoredPrefs.Save();

        // Making a second host moves the static store to that host's folder, so the value saved
        // under the first is not seen.
        using var other = new HeadlessHost();
        Assert.False(StoredPrefs.HasKey("a"));
    }
}
