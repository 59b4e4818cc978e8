/*
 * Keeps two buttons and the state field in step: both buttons share one click handler, which flips
 * the position through SetButtons and then raises the matching event.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An on/off switch made of two buttons, one shown for each position.</summary>
public class Button_Toggle : Component
{
    public Button? WhenOffButton;
    public Button? WhenOnButton;
    public bool StartState;
    public readonly UIEvent WhenTurnedOn = new();
    public readonly UIEvent WhenTurnerOff = new();
    public bool state;

    public bool isOn => state;

    protected override void Start()
    {
        WhenOffButton?.onClick.AddListener(ButtonClicked);
        WhenOnButton?.onClick.AddListener(ButtonClicked);
        // Setting the start position directly raises no event.
        SetButtons(StartState);
    }

    public void SetButtons(bool s)
    {
        if (WhenOnButton.IsAlive()) WhenOnButton.sceneObject.SetActive(s);
        if (WhenOffButton.IsAlive()) WhenOffButton.sceneObject.SetActive(!s);
        state = s;
    }

    public void ButtonClicked()
    {
        // The state changes before the event, so a listener reading isOn sees the new position.
        SetButtons(!state);
        if (state) WhenTurnedOn.Invoke();
        else WhenTurnerOff.Invoke();
    }
}
