using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An item inside an AR scene that, when collected, reports itself to the experience that holds it.</summary>
public class AR_CollectItem : Component
{
    public string itemname = "Token";
    public int amount = 1;

    public void Collect()
    {
        if (GetComponentInParent<AR_Entity>() is { } entity && entity.IsAlive())
        {
            entity.CollectedItem(itemname, amount);
            return;
        }
        Log.Warning("Ar Collect does not a child of an AR_Entity!");
    }
}
