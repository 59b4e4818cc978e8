namespace Tarnwick.Appframework;

/// <summary>The steps of the AR UI, by the numbers the AR manager and the UI share.</summary>
public enum ARUIState
{
    NoneFinish = 0,
    EntityCard = 1,
    Download = 2,
    LoadingEntity = 3,
    Warning = 4,
    PreLocation = 5,
    LocationARFindFloor = 6,
    LocationFindTarget = 7,
    LocationAlignTarget = 8,
    LocationAREntity = 9,
    PhotoOp = 10,
    Congratulations = 11,
}
