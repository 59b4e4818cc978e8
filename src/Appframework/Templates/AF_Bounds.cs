namespace Tarnwick.Appframework;

/// <summary>Map bounds: north-west and south-east corners.</summary>
[Serializable]
public class AF_Bounds
{
    public AF_Point? NW;
    public AF_Point? SE;
}
