using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests;

/// <summary>A template that keeps the records it is handed, under a chosen display name.</summary>
public sealed class RecordingTemplate : AF_UITemplateBase
{
    public string DisplayName = "Articles";
    /// <summary>Stands in for a content template class: the type name its documents carry.</summary>
    public string? TypeName;
    public Template[] Records = [];
    public int SetCalls, ClearCalls;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : DisplayName;

    public override string TemplateType() => TypeName ?? base.TemplateType();

    public override void SetRecords(Template[] records)
    {
        SetCalls++;
        Records = (Template[])records.Clone();
    }

    public override void ClearRecords()
    {
        ClearCalls++;
        Records = [];
    }

    public override Template[] GetRecords() => Records;
}

/// <summary>The app manager's side of the sync, recording what it was told.</summary>
public sealed class RecordingShell : IStartupShell
{
    public readonly List<bool> NetworkStatus = new();
    public int StartingStateCalls;
    public double StartingStateAt = -1;

    public IUsageCheckIn? UsageReporter { get; set; }
    public IPreDownloadCheck? PreDownloader { get; set; }

    public void ShowNetworkStatus(bool status) => NetworkStatus.Add(status);

    public void GoStartingState()
    {
        StartingStateCalls++;
        StartingStateAt = Time.timeAsDouble;
    }
}

public sealed class RecordingPopulator(bool populateOnAwake) : IRecordListPopulator
{
    public int Populated, Readied;
    public bool PopulateOnRecordsAwake => populateOnAwake;
    public void Populate() => Populated++;
    public void ReadyForPopulation() => Readied++;
}

public sealed class ForcingPreDownloader(bool force) : IPreDownloadCheck
{
    public int FileChecks;
    public bool ForcePermanantCache => force;

    public IEnumerator FileCheck()
    {
        FileChecks++;
        yield return null;
    }
}

public sealed class CountingReporter : IUsageCheckIn
{
    public int CheckIns;

    public IEnumerator AnonCheckIn()
    {
        CheckIns++;
        yield return null;
    }
}

/// <summary>A free-standing component that counts how often the manifest filled it.</summary>
public sealed class CountingComponent : AFGuidTypeBase
{
    public int Updates;
    /// <summary>Times the content was applied again, as a language change does.</summary>
    public int Reapplies;
    public override void UpdateComponent() => Updates++;
    public override void RuntimeSetTemplateContent(string? json)
    {
        if (json is null) Reapplies++;
    }
}

public sealed class CountingStatic : AF_UIStaticBase
{
    public int Updates;
    public override void UpdateStatic() => Updates++;
}

/// <summary>
/// A headless engine whose data folder is the test's own temp folder, with a fixed network
/// reachability. Restores the process-wide settings it changes.
/// </summary>
public class AppTestBase : IDisposable
{
    readonly double timeout = WebRequest.DefaultTimeoutSeconds;
    protected HeadlessHost Host { get; } = new();

    protected AppTestBase()
    {
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    protected string PermanentPath(params string[] parts) => Path.Combine([DataPaths.PersistentDataPath, .. parts]);
    protected string CachePath(params string[] parts) => Path.Combine([DataPaths.CachePath, .. parts]);

    /// <summary>Writes a stored content document as the app does: UTF-16LE without a byte-order mark.</summary>
    protected string WriteLocalJson(string name, string text, DateTime? time = null)
    {
        var path = PermanentPath("json", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, APIRuntimeManager.JsonStringToBytes(text));
        if (time is { } t) File.SetLastWriteTime(path, t);
        return path;
    }

    protected static string ReadLocal(string path) => APIRuntimeManager.BytesToJsonString(File.ReadAllBytes(path));

    protected static RecordingTemplate AddTemplate(string displayName, string? overrideName = null, string? typeName = null)
    {
        var go = new SceneObject("T_" + displayName);
        return go.AddComponent<RecordingTemplate>(t =>
        {
            t.DisplayName = displayName;
            t.TypeName = typeName;
            if (overrideName is not null)
            {
                t.OverrideTemplateName = true;
                t.OverrideTypeAndDisplayName = overrideName;
            }
        });
    }

    /// <summary>A record document of <paramref name="count"/> records of <paramref name="type"/>.</summary>
    protected static string RecordsJson(string type, int count, int firstId = 1)
    {
        var records = Enumerable.Range(firstId, count).Select(i => new AF_UITemplateBase.Template
        {
            ID = i,
            Type = type,
            EntryName = "rec" + i,
            Content = "{\"Link\":[]}",
        }).ToArray();
        return ContentJson.Serialize(records);
    }

    public virtual void Dispose()
    {
        WebRequest.DefaultTimeoutSeconds = timeout;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
