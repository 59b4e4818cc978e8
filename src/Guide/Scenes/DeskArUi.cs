using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// The AR UI as far as the developer scene needs it: it keeps the step and the entity in use and
/// tells each step change in the log, with no cards on screen.
/// </summary>
sealed class DeskArUi : IArUi
{
    public bool Busy { get; set; }
    public ARUIState currentState { get; private set; }
    public AR_Entity? CurrentAREntity { get; set; }
    public AR_Manager.SpawnPlaneCandidate? CurrentPlane { get; set; }
    public float CompassTarget { get; private set; }
    public RectTransform? EntityCardCustom_SeasonHolder => null;
    public RectTransform? EntityCardImage => null;
    public RectTransform? EntityCardHeading => null;
    public RectTransform? EntityCardSub => null;
    public RectTransform? EntityCardPara => null;
    public RectTransform? LocationCardCustom_SeasonHolder => null;
    public RectTransform? EntityLocationImage => null;

    public void NewEntity(bool hasdownload, bool canstream) => GoState(ARUIState.EntityCard);

    public void GoState(ARUIState newState)
    {
        currentState = newState;
        Log.Info("AR UI step: " + newState);
    }

    public void AddAuxiliaryUI(CanvasGroup? group) => APIRuntimeManager.CGOn(group);
    public void ShowFileSize(long size) => Log.Info("AR entity file size: " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
    public void btnContinueOrStream() => GoState(ARUIState.Warning);
    public void SetCompassTarget(float degrees) => CompassTarget = degrees;
}
