namespace Tarnwick.Appframework;

/// <summary>Where adoptions of AR entities are saved.</summary>
public interface IAdoptionStore
{
    void Adopt(string? entryName, int id, AF_UITemplateBase.Template descriptionArticle, AF_UITemplateBase.Template record);
    void AdoptLegacy(string? entryName, int id, AF_UITemplateBase.Template record);
}
