using System.Text;

namespace Tarnwick.Engine;

/// <summary>Draws an input field's caret and selection over its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? field;

    internal override Rect CullRect(Rect window) => new(-1e6f, -1e6f, 2e6f, 2e6f);
    internal override bool MayDrawOutsideRect => true;

    internal override void PopulateMesh(GraphicMesh m, Rect window, Color color, float scale) => field?.PopulateCaret(m, scale);
}
