namespace Tarnwick.ContentServer;

/// <summary>The three answers to an update request.</summary>
public enum UpdateAnswerKind
{
    /// <summary>Empty body: the device keeps its copy.</summary>
    Unchanged,

    /// <summary>"noaction": the server holds no records of this document.</summary>
    NoAction,

    /// <summary>The whole document.</summary>
    Document,
}
