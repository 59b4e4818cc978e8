using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Base of the button components: finds the UI button on the same object and wires its click.</summary>
public abstract class ShellButton : Component
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (WiresItself) button?.onClick.AddListener(ButtonClicked);
    }

    protected override void OnDestroy()
    {
        if (button.IsAlive()) button.onClick.RemoveListener(ButtonClicked);
    }

    protected virtual bool WiresItself => true;

    public abstract void ButtonClicked();
}
