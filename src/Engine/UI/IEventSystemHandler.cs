/*
 * Memberless base that gives the pointer, drag and scroll handler interfaces a common type.
 */
namespace Tarnwick.Engine;

public interface IEventSystemHandler { }
