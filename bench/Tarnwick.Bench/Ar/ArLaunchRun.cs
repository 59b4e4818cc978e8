using System.Diagnostics;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Ar;

/// <summary>
/// A measured run of the app headless on the real clock (frames at 60 a second): an AR record
/// whose bundle is already stored is launched (as the adoptions list launches one, which places
/// it as soon as the floor is found), the visitor taps on as soon as each button can be used, and
/// the floor is reported at once. Times the way from the launch to the live view with the entity
/// placed, once with the app's fades and once with fades of no length, so the second is the
/// time beyond the fades. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- arlaunch
/// </summary>
public static class ArLaunchRun
{
    const int Runs = 5;

    /// <summary>The simulated platform, with a 9 m² floor under the camera reported on its first running update.</summary>
    sealed class FloorAtOnce(IArPlatform inner) : ForwardingArPlatform(inner)
    {
        bool added;

        public override void Reset()
        {
            added = false;
            base.Reset();
        }

        public override void Update(float deltaTime, ArFrameChanges changes)
        {
            base.Update(deltaTime, changes);
            if (added || !IsRunning) return;
            added = true;
            Vector2[] outline = [new(1.5f, -1.5f), new(-1.5f, -1.5f), new(-1.5f, 1.5f), new(1.5f, 1.5f)];
            changes.planesAdded.Add(new ArPlaneData(77000, PlaneAlignment.HorizontalUp, new ArPose(new Vector3(0, 0, 0.5f), Quaternion.Identity), new Vector2(3, 3), Vector3.Zero, outline));
        }
    }

    public static int Run(string[] args)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        var withFades = new List<double>();
        var withoutFades = new List<double>();
        var longest = 0.0;
        for (var i = 0; i < Runs; i++)
        {
            var (a, fa) = Launch(fadeSeconds: null);
            var (b, fb) = Launch(fadeSeconds: 0f);
            if (a < 0 || b < 0) return 1;
            withFades.Add(a);
            withoutFades.Add(b);
            longest = Math.Max(longest, Math.Max(fa, fb));
        }
        withFades.Sort();
        withoutFades.Sort();
        Console.WriteLine($"AR launch, bundle stored, floor at once ({Runs} runs each, median): with the app's fades {withFades[Runs / 2]:0.000} s, " +
                          $"with fades of no length {withoutFades[Runs / 2]:0.000} s (best {withoutFades[0]:0.000} s, worst {withoutFades[^1]:0.000} s); longest frame {longest:0.0} ms");
        return 0;
    }

    /// <summary>Seconds from the launch to the placed entity, and the longest frame in ms; -1 when it was never placed.</summary>
    static (double seconds, double longestFrameMs) Launch(float? fadeSeconds)
    {
        using var server = ContentServerFixture.Start();
        using var host = new HeadlessHost();
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var bundle = Path.Combine(DataPaths.CachePath, "bundle", "stone-cross.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.Copy(Path.Combine(server.ContentFolder, "tarnwick", "media", "bundles", "stone-cross.bundle"), bundle);
        var context = new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl };
        MainScene.Compose(context);
        ArSession.platform = new FloorAtOnce(ArSession.platform!);
        var ui = SceneObject.FindObjectOfType<AR_UIManager>(includeInactive: true)!;
        if (fadeSeconds is { } f) ui.uiFadeTime = f;
        var template = (AF_UITemplateBase)APIWorkspace.UITemplates!.Templates.First(t => t is AF_Template_ARStandard)!;
        if (!host.RunUntilReal(() => template.GetRecordByGlobalID(1501) is not null && !APIRuntimeManager.Instance.Busy, 30))
        {
            Console.Error.WriteLine("The AR records never arrived.");
            return (-1, 0);
        }
        host.RunUntilReal(() => false, 0.5);

        var manager = AR_Manager.instance!;
        var frames = new RealTimeFrames(host);
        manager.IsFromAdoption = true;
        template.Init(template.GetRecordByGlobalID(1501), null);
        while (!(ui.currentState == ARUIState.LocationAREntity && !ui.Busy && manager.SpawnedEntities.Count == 1))
        {
            if (frames.Seconds > 20)
            {
                Console.Error.WriteLine("The entity was never placed; AR step " + ui.currentState);
                return (-1, 0);
            }
            // the visitor taps on as soon as the card and the warning can be used
            if (!ui.Busy && ui.currentState is ARUIState.EntityCard or ARUIState.Warning) ui.btnContinueOrStream();
            frames.Step();
        }
        return (frames.Seconds, frames.LongestMs);
    }
}
