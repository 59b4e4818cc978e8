/*
 * Checks that a demo event still fades in when its picture cannot be had, for four ways of
 * failing. The demo records are read from disk with their media placeholders turned into addresses
 * that fail in the chosen way, then given to the event template, which builds a view for a record
 * with a picture. The headless host runs until that view is opaque, and the picture's place must
 * still be empty.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Records;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The demo event view when its picture cannot be had.</summary>
[Collection("Guide")]
public sealed class EventViewTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Replaces each {{media}} together with the path after it, up to the next quote or backslash,
    /// by what the delegate returns: {{media}}a.jpg calls media("a.jpg").
    /// </summary>
    static AF_UITemplateBase.Template[] DemoEvents(Func<string, string> media)
    {
        var path = Path.Combine(ContentServerFixture.DemoContentFolder, "tarnwick", "published", "Tarnwick.Appframework.AF_UITemplate_Event.json");
        var json = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(path), @"\{\{media\}\}([^""\\]*)", m => media(m.Groups[1].Value));
        return ContentJson.Deserialize<AF_UITemplateBase.Template[]>(json)!;
    }

    [Theory]
    [InlineData("nothing listens")]
    [InlineData("answers 404")]
    [InlineData("no extension")]
    [InlineData("offline, nothing stored")]
    public void An_event_whose_picture_cannot_be_loaded_fades_in_without_it(string why)
    {
        using var server = LoopbackHttpServerFor(why);
        Func<string, string> media = why switch
        {
            "nothing listens" => m => $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/tarnwick/media/{m}",
            "no extension" => m => server.Url("/tarnwick/media/" + Path.ChangeExtension(m, null)),
            _ => m => server.Url("/tarnwick/media/" + m),
        };
        // Only this case changes the network state; its address is built like the 404 case's.
        if (why.StartsWith("offline", StringComparison.Ordinal)) AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "tarnwick", appSettings = new() { Languages = ["English", "Français"] } };
        APIWorkspace.StyleSheet = Screens.Theme.CreateStyleSheet();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var templates = DemoTemplates.Build(canvas.transform);
        var records = DemoEvents(media);
        templates.Event.SetRecords(records);
        // A record without used elements would make the test pass without trying a picture, so a
        // missing one fails here.
        var index = Array.FindIndex(templates.Event.GetRecords()!, r => r.UsedElements?.Length > 0);
        Assert.True(index >= 0, "no demo event with a picture");

        var view = (AF_UITemplate_Event)templates.Event.Init(index, null)!;

        Assert.True(host.RunUntilReal(() => view.RootCanvasGroup!.alpha >= 1f, 10), "the view never faded in");
        Assert.Null(view.EventImagePlaceHolder!.texture);
    }

    static LoopbackHttpServer LoopbackHttpServerFor(string why)
    {
        // every address it is asked for answers 404
        _ = why;
        return new LoopbackHttpServer();
    }
}
