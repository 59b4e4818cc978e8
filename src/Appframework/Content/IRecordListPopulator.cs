namespace Tarnwick.Appframework;

/// <summary>
/// A record list that waits for its template's records. The record-list component implements it;
/// the sync calls <see cref="Populate"/> or <see cref="ReadyForPopulation"/> once the type is loaded.
/// </summary>
public interface IRecordListPopulator
{
    bool PopulateOnRecordsAwake { get; }
    void Populate();
    void ReadyForPopulation();
}
