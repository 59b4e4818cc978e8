namespace Tarnwick.Engine;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh: sub-mesh i with material i (the last material
/// repeats when there are fewer). Enabled renderers are listed for the 3D pass.
/// </summary>
public sealed class MeshRenderer : Component
{
    static readonly List<MeshRenderer> enabledRenderers = new();

    static MeshRenderer() => Runtime.RegisterReset(enabledRenderers.Clear);

    public Material[] sharedMaterials = [];

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>Every renderer that is enabled and active, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> All => enabledRenderers;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.sharedMesh;

    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    /// <summary>World-space box around the mesh; zero-sized at the object's position without a mesh.</summary>
    public Bounds bounds =>
        Mesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, default);

    protected internal override void OnEnable() => enabledRenderers.Add(this);
    protected internal override void OnDisable() => enabledRenderers.Remove(this);
}
