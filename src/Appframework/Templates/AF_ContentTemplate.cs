namespace Tarnwick.Appframework;

/// <summary>A content template whose settings are the common payload alone.</summary>
public abstract class AF_ContentTemplate : AF_ContentTemplate<AFRecordTemplate.Settings>;
