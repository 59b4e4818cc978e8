using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// Developer scene (<c>--scene subscribe</c>): the mailing-list screen alone against the content
/// server, with the usage reporter sending one report at start as the app does.
/// </summary>
public sealed class SubscribeScene : IGuideScene
{
    public const string Tenant = "tarnwick";

    public string Name => "subscribe";

    public void Build(Scene scene, GuideContext context)
    {
        if (context.ServerUrl is { } server) APIWorkspace.Server = server;
        if ((context.PublicServerUrl ?? context.ServerUrl) is { } publicServer) APIWorkspace.PublicServer = publicServer;
        APIWorkspace.Manifest ??= new AFAppManifest { AppTenantID = Tenant };

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        SubscribeScreen.Build(canvas.transform);
        var metrics = UpdateNoticeScreen.Build(new SceneObject("Metrics"), canvas.transform);
        metrics.StartRoutine(metrics.AnonCheckIn());
    }
}
