/*
 * Selects which side AspectRatioFitter derives, or sizing against the parent.
 */
namespace Tarnwick.Engine;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
