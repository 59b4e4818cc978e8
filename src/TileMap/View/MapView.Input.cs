/*
 * Supplies the map with pointer, wheel and touch input and passes each frame's reading to the
 * gestures. UseDefaultInput sets delegates that Update calls once a frame, so replacing one
 * changes the input without touching Update. A click comes back through OnClicked and is matched
 * to a marker.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

public sealed partial class MapView
{
    readonly List<Vector2> touchScratch = new();

    /// <summary>Puts back the mouse over the raw image as the map's input.</summary>
    public void UseDefaultInput()
    {
        InputSources.Pointer = DefaultPointer;
        InputSources.Pressed = () => Input.GetButton(PointerButton.Left);
        InputSources.Wheel = () => Input.scrollDelta.Y;
        InputSources.Ctrl = () => Input.ctrl;
        // With a count of zero the loop in Update never asks for a touch position.
        InputSources.TouchCount = () => 0;
        InputSources.TouchPosition = _ => default;
    }

    Vector2? DefaultPointer()
    {
        if (ImageRect() is not { } r) return null;
        var w = Input.pointerPosition;
        if (!r.Contains(w)) return null;
        // Buttons and cards in front of the map keep the pointer to themselves.
        if (EventSystem.current.Raycast(w) is { } hit && !ReferenceEquals(hit, targetImage)) return null;
        return ScreenToTexture(w);
    }

    protected override void Update()
    {
        // Runs before the control check, so the texture still follows the image while user control
        // is off.
        FollowImageSize();
        if (!allowUserControlV) return;
        touchScratch.Clear();
        var touches = InputSources.TouchCount();
        for (var i = 0; i < touches; i++) touchScratch.Add(InputSources.TouchPosition(i));
        var frame = new PointerFrame(InputSources.Pointer(), InputSources.Pressed(), InputSources.Wheel(), InputSources.Ctrl(), touchScratch);
        gestures.Step(viewport, frame, Time.timeAsDouble, Time.deltaTime);
    }

    void OnClicked(Vector2 pixel)
    {
        if (MarkerAt(pixel) is { } m) m.OnClick?.Invoke(m);
    }
}
