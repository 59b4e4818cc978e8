namespace Tarnwick.Engine;

/// <summary>
/// The application data a model's author put on a node (the glTF "extras" object, as JSON text):
/// settings that travel with the model, read by whoever knows them.
/// </summary>
public sealed class ModelExtras : Component
{
    public string json = "";
}
