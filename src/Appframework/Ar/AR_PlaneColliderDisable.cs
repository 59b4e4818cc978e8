using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A plane found after an entity asked for plane colliders to be off loses its collider too.</summary>
public sealed class AR_PlaneColliderDisable : Component
{
    protected override void Start()
    {
        if (AR_Manager.instance?.FirstSpawnedDisablesColliders() == true && GetComponent<MeshCollider>() is { } collider)
            collider.enabled = false;
    }
}
