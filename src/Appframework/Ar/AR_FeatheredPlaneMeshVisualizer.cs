using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Gives a plane's mesh a second coordinate channel that grows from 0 at the centre to 1 at
/// <see cref="featheringWidth"/> inside the edge, so the plane shader fades the plane out towards its edge.
/// </summary>
public sealed class AR_FeatheredPlaneMeshVisualizer : Component
{
    public float m_FeatheringWidth = 0.2f;
    public static List<Vector3> s_FeatheringUVs = new();
    public static List<Vector3> s_Vertices = new();
    [NonSerialized] public ArPlaneMeshVisualizer? m_PlaneMeshVisualizer;
    [NonSerialized] public ArPlane? m_Plane;
    [NonSerialized] public Material? m_FeatheredPlaneMaterial;

    public float featheringWidth { get => m_FeatheringWidth; set => m_FeatheringWidth = value; }

    protected override void Awake()
    {
        m_PlaneMeshVisualizer = GetComponent<ArPlaneMeshVisualizer>();
        m_Plane = GetComponent<ArPlane>();
        m_FeatheredPlaneMaterial = ArShaders.OwnMaterial(GetComponent<MeshRenderer>());
    }

    protected override void OnEnable()
    {
        if (m_Plane is not null) m_Plane.boundaryChanged += ARPlane_boundaryUpdated;
    }

    protected override void OnDisable()
    {
        if (m_Plane is not null) m_Plane.boundaryChanged -= ARPlane_boundaryUpdated;
    }

    public void ARPlane_boundaryUpdated(ArPlaneBoundaryChangedEventArgs eventArgs)
    {
        var mesh = m_PlaneMeshVisualizer?.mesh ?? GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is not null) GenerateBoundaryUVs(mesh);
    }

    /// <summary>Computes the edge-fade channel; a mesh with fewer than two boundary points has no edge to fade and is left alone.</summary>
    public void GenerateBoundaryUVs(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.vertexCount;
        if (n < 3) return;
        s_FeatheringUVs.Clear();
        if (s_FeatheringUVs.Capacity < n) s_FeatheringUVs.Capacity = n;
        s_Vertices.Clear();
        s_Vertices.AddRange(mesh.vertices);
        var centre = s_Vertices[n - 1];
        var shortest = float.MaxValue;
        for (var i = 0; i < n - 1; i++)
        {
            var d = Vector3.Distance(s_Vertices[i], centre);
            var m = d / MathF.Max(d - featheringWidth, 0.001f);
            shortest = MathF.Min(shortest, m);
            s_FeatheringUVs.Add(new Vector3(m, 0, 0));
        }
        m_FeatheredPlaneMaterial?.SetFloat("_ShortestUVMapping", shortest);
        s_FeatheringUVs.Add(Vector3.Zero);
        mesh.uv2 = s_FeatheringUVs.ToArray();
    }
}
