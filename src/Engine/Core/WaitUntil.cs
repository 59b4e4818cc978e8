/*
 * Keeps a routine waiting as long as its predicate returns false.
 */
namespace Tarnwick.Engine;

public sealed class WaitUntil(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => !predicate();
}
