/*
 * Lets an object state through one flag whether layout should ignore it.
 */
namespace Tarnwick.Engine;

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
