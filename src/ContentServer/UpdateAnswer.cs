namespace Tarnwick.ContentServer;

/// <summary>What an update request is answered: the kind, and the body as sent.</summary>
public sealed record UpdateAnswer(UpdateAnswerKind Kind, string Body);
