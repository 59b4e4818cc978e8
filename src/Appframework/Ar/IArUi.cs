using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>What the AR manager uses of the AR UI: its steps, its cards' holders and the entity in use.</summary>
public interface IArUi
{
    bool Busy { get; }
    ARUIState currentState { get; }
    AR_Entity? CurrentAREntity { get; set; }
    /// <summary>The plane the UI placed on, cleared when an experience ends.</summary>
    AR_Manager.SpawnPlaneCandidate? CurrentPlane { get; set; }

    RectTransform? EntityCardCustom_SeasonHolder { get; }
    RectTransform? EntityCardImage { get; }
    RectTransform? EntityCardHeading { get; }
    RectTransform? EntityCardSub { get; }
    RectTransform? EntityCardPara { get; }
    RectTransform? LocationCardCustom_SeasonHolder { get; }
    RectTransform? EntityLocationImage { get; }

    void NewEntity(bool hasdownload, bool canstream);
    void GoState(ARUIState newState);
    void AddAuxiliaryUI(CanvasGroup? group);
    void ShowFileSize(long size);
    void btnContinueOrStream();
    /// <summary>Gives the compass aligner the heading to face.</summary>
    void SetCompassTarget(float degrees);
}
