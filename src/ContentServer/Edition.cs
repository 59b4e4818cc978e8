namespace Tarnwick.ContentServer;

/// <summary>Which edition of a tenant's content a request reads.</summary>
public enum Edition
{
    Published,
    Draft,
}
