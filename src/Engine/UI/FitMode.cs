/*
 * Lists the sizing choices: unconstrained, minimum size or preferred size.
 */
namespace Tarnwick.Engine;

public enum FitMode { Unconstrained, MinSize, PreferredSize }
