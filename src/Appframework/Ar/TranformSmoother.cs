/*
 * Eases OutTrans toward InTrans, one step per Update. The first call copies the pose outright.
 * Later calls blend position and scale from OutTrans itself but rotation from the stored axes, so
 * each output needs its own instance.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Smooths a jittering pose into another object, blending position and axes by a weight each step.</summary>
[Serializable]
public sealed class TranformSmoother
{
    public bool first = true;
    public Vector3 forward;
    public Vector3 right;

    public void Update(Transform InTrans, Transform OutTrans, float weight, bool useScale)
    {
        ArgumentNullException.ThrowIfNull(InTrans);
        ArgumentNullException.ThrowIfNull(OutTrans);
        if (first)
        {
            OutTrans.position = InTrans.position;
            if (useScale) OutTrans.localScale = InTrans.localScale;
            OutTrans.rotation = InTrans.rotation;
            forward = InTrans.forward;
            right = InTrans.right;
            first = false;
            return;
        }
        var w = weight;
        // Weight 1 copies the input; 0.25 moves x from 0 to 2 for an input of 8.
        OutTrans.position = w * InTrans.position + (1 - w) * OutTrans.position;
        if (useScale) OutTrans.localScale = w * InTrans.localScale + (1 - w) * OutTrans.localScale;
        var f = LORS.NormaliseOrZero(w * InTrans.forward + (1 - w) * forward);
        var r = LORS.NormaliseOrZero(w * InTrans.right + (1 - w) * right);
        // right-handed with forward along -Z: up = right × forward
        var u = LORS.NormaliseOrZero(Vector3.Cross(r, f));
        // Opposed forwards at weight 0.5 cancel to zero, and the old rotation stays.
        if (f != Vector3.Zero) OutTrans.rotation = MathUtil.LookRotation(f, u == Vector3.Zero ? Vector3.UnitY : u);
        // Read back so the next blend starts from the rotation actually applied.
        forward = OutTrans.forward;
        right = OutTrans.right;
    }
}
