using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The usage reporter's on-location visit, as the map reports it.</summary>
public interface IOnLocationVisits
{
    void SetOnLocation(int id, string templateType);
}
