/*
 * Turns placement rules stored as JSON in a model's extras into an AR_Entity component. Of looks
 * for an existing component first, then lets Read pull the rules object out of the extras and
 * Apply copy it field by field, with Named checking the enum values.
 * AR_Manager.DownloadAndLoadSuccess uses the result as the current entity, and a null there means
 * the model brought no entity of its own.
 */
using System.Numerics;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Placement rules authored on a bundled model: the "AR_Entity" object of a node's extras becomes
/// the model's <see cref="AR_Entity"/>, so a model downloaded in a bundle carries its rules with it.
/// </summary>
public static class AR_EntityRules
{
    public const string Key = "AR_Entity";

    /// <summary>The model's entity: the one it has, else one made from its authored rules; null when it has neither.</summary>
    public static AR_Entity? Of(SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.GetComponent<AR_Entity>() is { } entity) return entity;
        // The first extras with a rules object win and later ones are not read; unreadable or
        // unrelated extras only move the search on.
        foreach (var extras in model.GetComponentsInChildren<ModelExtras>(includeInactive: true))
        {
            if (Read(extras.json) is not { } rules) continue;
            var made = model.AddComponent<AR_Entity>();
            Apply(rules, made);
            // Runs even when the rules give no scale: the root then gets the field's default of
            // (1, 1, 1). A model that already had its AR_Entity returns earlier and keeps its own
            // scale.
            model.transform.localScale = made.scale;
            return made;
        }
        return null;
    }

    static JsonElement? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Clone is needed because the document is disposed on return, which would make the
            // element unusable.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(Key, out var rules) && rules.ValueKind == JsonValueKind.Object
                ? rules.Clone()
                : null;
        }
        catch (JsonException e)
        {
            Log.Warning("Model extras are not JSON: " + e.Message);
            return null;
        }
    }

    static void Apply(JsonElement rules, AR_Entity e)
    {
        foreach (var p in rules.EnumerateObject())
        {
            var v = p.Value;
            // A known name with the wrong kind of value fails its "when" test and falls to the
            // default case, so the field keeps its initial value and a warning is logged.
            switch (p.Name)
            {
                case nameof(AR_Entity.orientation) when Named<Alignment>(v) is { } a: e.orientation = a; break;
                case nameof(AR_Entity.spawnLook) when Named<SpawnLook>(v) is { } l: e.spawnLook = l; break;
                case nameof(AR_Entity.spawnPosition) when Named<SpawnPosition>(v) is { } s: e.spawnPosition = s; break;
                case nameof(AR_Entity.SpawnBestDistanceFromCam) when v.ValueKind == JsonValueKind.Number: e.SpawnBestDistanceFromCam = v.GetSingle(); break;
                case nameof(AR_Entity.minimumPlaneSize) when v.ValueKind == JsonValueKind.Number: e.minimumPlaneSize = v.GetSingle(); break;
                case nameof(AR_Entity.SetShadowDistanceM) when v.ValueKind == JsonValueKind.Number: e.SetShadowDistanceM = v.GetSingle(); break;
                case nameof(AR_Entity.disablePlaneColliders) when v.ValueKind is JsonValueKind.True or JsonValueKind.False: e.disablePlaneColliders = v.GetBoolean(); break;
                // One number scales evenly: 2 gives (2, 2, 2), while [1, 2, 1] goes to the next
                // case and stretches only the height.
                case nameof(AR_Entity.scale) when v.ValueKind == JsonValueKind.Number: e.scale = new Vector3(v.GetSingle()); break;
                case nameof(AR_Entity.scale) when v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3:
                    e.scale = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
                    break;
                default: Log.Warning("Placement rule " + p.Name + " of a model is not known or not readable"); break;
            }
        }
    }

    static T? Named<T>(JsonElement v) where T : struct, Enum
    {
        // The cast through object unboxes an int as T, which works only for enums stored as int.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && System.Enum.IsDefined(typeof(T), n)) return (T)(object)n;
        // TryParse also accepts digits in a string, even for undefined values, so IsDefined has to
        // refuse those.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var named) && System.Enum.IsDefined(named)) return named;
        return null;
    }
}
