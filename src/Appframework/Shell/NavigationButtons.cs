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

/// <summary>Goes back to the previous UI state.</summary>
public class Button_JustBack : ShellButton
{
    public override void ButtonClicked() => AppManagerBase.Instance?.GoBack();
}

/// <summary>Raises <see cref="ShowTempTypeRecId"/> with the template name and record ID its owner filled in.</summary>
public class Button_ShowTemplateRecord : ShellButton
{
    public string? ShortTemplateName;
    public int RecordID = -1;
    public readonly UITemplateRecordEvent ShowTempTypeRecId = new();

    public override void ButtonClicked() => ShowTempTypeRecId.Invoke(ShortTemplateName ?? "", RecordID);
}

/// <summary>Shows or hides a panel and swaps the "show" and "hide" labels.</summary>
public class Button_ShowHideUIElement : ShellButton
{
    public SceneObject? ShowInstruction;
    public SceneObject? HideInstruction;
    public bool StartShown;
    public SceneObject? ElementToEnable;
    public bool state;

    protected override void Start() => SetState(StartShown);

    public override void ButtonClicked() => btn_Toggled();

    public void btn_Toggled() => SetState(!state);

    public void SetState(bool s)
    {
        if (HideInstruction.IsAlive()) HideInstruction.SetActive(s);
        if (ShowInstruction.IsAlive()) ShowInstruction.SetActive(!s);
        if (ElementToEnable.IsAlive()) ElementToEnable.SetActive(s);
        state = s;
        Canvas.ForceUpdateCanvases();
    }
}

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
        SetButtons(!state);
        if (state) WhenTurnedOn.Invoke();
        else WhenTurnerOff.Invoke();
    }
}

/// <summary>Placed on a template object: how the map draws markers for that template's records.</summary>
public class TemplateTypeMarker : Component
{
    public Texture? TypeMarkerImage;
    public Texture? VisitedMarkerImage;
    public float ExtraScale;
    public int RenderQueueOffset;
}

/// <summary>Placed on a template object: its records open in a map pop-up built from this holder.</summary>
public class TemplateTypePopUp : Component
{
    public SceneObject? PopUpHolderPrefab;
}
