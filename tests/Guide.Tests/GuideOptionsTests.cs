/*
 * Pins down how the command line becomes options. Parse returns a pair: options with a null error,
 * or null options with a message, and the tests compare most messages word for word. Location
 * values are checked in two stages: Parse judges their form, and DeskLocation.Create then opens
 * the source and returns null when a file is of no use.
 */
namespace Tarnwick.Guide.Tests;

public sealed class GuideOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // The address is given without a final slash and must come back with one. The words after
        // the scene's name that belong to no option become its arguments, in order.
        var (o, error) = GuideOptions.Parse(["--server", "http://127.0.0.1:8080", "--data-dir", "/tmp/d", "--network", "carrier",
            "--lang", "1", "--headless", "--quit-after", "2.5", "--scene", "record", "Tarnwick.Appframework.AF_UITemplate_Article", "a-1"]);
        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:8080/", o!.Server);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("carrier", o.Network);
        Assert.Equal(1, o.Language);
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("record", o.Scene);
        Assert.Equal(["Tarnwick.Appframework.AF_UITemplate_Article", "a-1"], o.SceneArgs);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--server", "--server needs a value.")]
    [InlineData("--server ftp://x", "--server takes an http or https address, not 'ftp://x'.")]
    [InlineData("--network wifi", "--network takes none, carrier or local, not 'wifi'.")]
    [InlineData("--lang -1", "--lang takes a language index, not '-1': 0 English, 1 Français.")]
    [InlineData("--lang 7", "--lang takes a language index, not '7': 0 English, 1 Français.")]
    [InlineData("--quit-after 0", "--quit-after takes a number of seconds above 0, not '0'.")]
    [InlineData("--screenshot a.png", "--screenshot needs --quit-after.")]
    [InlineData("--location-permission maybe", "--location-permission takes granted, denied or ask, not 'maybe'.")]
    [InlineData("--location", "--location needs a value.")]
    public void BadCommandLinesGiveAClearMessage(string line, string message)
    {
        // Splitting on blanks means a row cannot hold a value with a space in it. In "--lang -1"
        // the second word must be read as the value, not as another option.
        var (o, error) = GuideOptions.Parse(line.Split(' '));
        Assert.Null(o);
        // The whole message is compared, so a change of wording, or of the language list it
        // quotes, has to be made in these rows too.
        Assert.Equal(message, error);
    }

    [Fact]
    public void LocationIsNoneAndGrantedUnlessAsked()
    {
        var (o, _) = GuideOptions.Parse([]);
        Assert.Equal("none", o!.Location.Kind);
        Assert.Equal(Tarnwick.Engine.LocationPermission.Granted, o.LocationPermission);
        (o, _) = GuideOptions.Parse(["--location", "gpx:walk.gpx@8", "--location-permission", "ask"]);
        // The value splits at the colon and the @: gpx:walk.gpx@8 gives kind gpx, file walk.gpx
        // and speed 8.
        Assert.Equal(("gpx", "walk.gpx", 8.0), (o!.Location.Kind, o.Location.File, o.Location.Speed));
        Assert.Equal(Tarnwick.Engine.LocationPermission.Ask, o.LocationPermission);
    }

    [Fact]
    public void ABadLocationValueNamesWhatIsAccepted()
    {
        var (o, error) = GuideOptions.Parse(["--location", "gps"]);
        Assert.Null(o);
        Assert.Contains(Tarnwick.Engine.LocationSourceChoice.Syntax, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ALocationFileThatCannotBeReadIsRefusedBeforeTheProgramStarts()
    {
        // The unique name keeps parallel runs apart, and also ensures that the same path with
        // .missing added does not exist.
        var path = Path.Combine(Path.GetTempPath(), "tarnwick-" + Guid.NewGuid().ToString("N") + ".gpx");
        File.WriteAllText(path, "<gpx/>");
        try
        {
            // The file exists but holds no track points, so the options parse and the refusal
            // comes from Create.
            var (o, _) = GuideOptions.Parse(["--location", "gpx:" + path]);
            Assert.Null(DeskLocation.Create(o!));
            (o, _) = GuideOptions.Parse(["--location", "nmea:" + path + ".missing"]);
            Assert.Null(DeskLocation.Create(o!));
            (o, _) = GuideOptions.Parse(["--location", "keys"]);
            // The keys source needs no file, so Create succeeds and its description names the
            // position shown here.
            Assert.Contains("54.1432,-1.6238", DeskLocation.Create(o!)!.Description, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
