/*
 * Stands in for the AR screen in tests and keeps a trace of what it is told to do. NewEntity,
 * AddAuxiliaryUI and GoState append to lists in call order, btnContinueOrStream counts, and
 * SetCompassTarget keeps the last value. The settable properties hold whatever a test or the code
 * under test puts there. ShowFileSize leaves no trace.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

/// <summary>The AR UI's side, recording every step it is sent to.</summary>
public sealed class RecordingArUi : IArUi
{
    public List<ARUIState> States { get; } = new();
    public List<(bool hasdownload, bool canstream)> NewEntities { get; } = new();
    public List<CanvasGroup?> Auxiliary { get; } = new();
    public int Continues { get; private set; }
    /// <summary>
    /// Null until the first SetCompassTarget; a later call overwrites it.
    /// </summary>
    public float? CompassTarget { get; private set; }

    public bool Busy { get; set; }
    public ARUIState currentState { get; set; }
    public AR_Entity? CurrentAREntity { get; set; }
    public AR_Manager.SpawnPlaneCandidate? CurrentPlane { get; set; }
    public RectTransform? EntityCardCustom_SeasonHolder { get; set; }
    public RectTransform? EntityCardImage { get; set; }
    public RectTransform? EntityCardHeading { get; set; }
    public RectTransform? EntityCardSub { get; set; }
    public RectTransform? EntityCardPara { get; set; }
    public RectTransform? LocationCardCustom_SeasonHolder { get; set; }
    public RectTransform? EntityLocationImage { get; set; }

    public void NewEntity(bool hasdownload, bool canstream) => NewEntities.Add((hasdownload, canstream));

    /// <summary>
    /// Assigning currentState directly, as a test does for its starting state, adds nothing to
    /// States.
    /// </summary>
    public void GoState(ARUIState newState)
    {
        currentState = newState;
        States.Add(newState);
    }

    public void AddAuxiliaryUI(CanvasGroup? group) => Auxiliary.Add(group);
    public void ShowFileSize(long size) { }
    public void btnContinueOrStream() => Continues++;
    public void SetCompassTarget(float degrees) => CompassTarget = degrees;
}
