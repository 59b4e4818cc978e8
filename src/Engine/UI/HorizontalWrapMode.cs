/*
 * Offers two ways to treat content at the horizontal limit: wrap or overflow.
 */
namespace Tarnwick.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
