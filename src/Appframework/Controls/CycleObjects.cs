using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Shows one object of a set at a time; each tap shows the next, wrapping to the first.</summary>
public class CycleObjects : Component
{
    public SceneObject?[] Objects = [];
    public int indx;

    protected override void Start()
    {
        indx = 0;
        Show();
    }

    public void btn_Cycle()
    {
        indx++;
        Show();
    }

    void Show()
    {
        if (indx < 0 || indx >= Objects.Length) indx = 0;
        for (var i = 0; i < Objects.Length; i++)
            if (Objects[i].IsAlive()) Objects[i]!.SetActive(i == indx);
    }
}
