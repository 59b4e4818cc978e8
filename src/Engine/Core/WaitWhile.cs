/*
 * Keeps a routine waiting as long as its predicate returns true.
 */
namespace Tarnwick.Engine;

public sealed class WaitWhile(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => predicate();
}
