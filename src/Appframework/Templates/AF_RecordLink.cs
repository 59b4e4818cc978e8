using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A link to another record. Shows nothing itself: list items, pop-ups and its button read it.</summary>
public class AF_RecordLink : AFFieldComponent<AF_RecordLink.LinkSettings, AF_RecordLink.LinkContent>
{
    [Serializable]
    public class LinkSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable = true;
    }

    [Serializable]
    public class LinkContent : Content
    {
        public string? InternalCallName;
        public RecordLink?[]? Link;
    }

    /// <summary>The first link whose record is set, or null.</summary>
    public RecordItem? FirstLinkedRecord()
    {
        if (content.Link is not { Length: > 0 } links) return null;
        foreach (var link in links)
        {
            if (link?.Record is { } record) return record;
        }
        return null;
    }

    /// <summary>Opens the linked record; without a link nothing happens.</summary>
    public void btn_SpawnTemplateLink()
    {
        if (FirstLinkedRecord() is not { } target) return;
        var launcher = AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher;
        if (launcher is null)
        {
            Log.Warning("No app shell to open record " + target.id + " of " + target.Template_Name);
            return;
        }
        launcher.ShowTemplateRecordByTypeRecordID(target.Template_Name, target.id);
    }
}
