namespace Tarnwick.ContentServer;

/// <summary>The answer to a subscribe or unsubscribe request: plain text, "success" in it exactly when stored.</summary>
public readonly record struct SubscriptionAnswer(bool Stored, string Text);
