/*
 * Splits layout into two passes; GridLayoutGroup positions children on both axes in the vertical
 * one.
 */
namespace Tarnwick.Engine;

public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
