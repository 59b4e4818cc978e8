/*
 * Selects the property that UIAnimation.Apply writes a sampled value to.
 */
namespace Tarnwick.Engine;

public enum UIAnimProperty { AnchoredPosition, LocalScale, CanvasGroupAlpha, GraphicColor }
