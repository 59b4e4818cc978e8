/*
 * Turns each request for a side into a routine that writes Target's local position, rotation and
 * scale. Start works out the speed and sets the first pose, so timed moves depend on it having
 * run. GoOut, GoIn and TogglePosition set DestinationOut and pass through Go to GoTarget. Runs
 * coordinate through the shared busy and cancel flags: a newcomer raises cancel, then waits frame
 * by frame for busy to drop.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Slides an object between the local poses of two markers ("in" and "out") at a steady speed.
/// A new move stops a running one where it is and carries on from there; every finished move
/// ends exactly on its marker's pose.
/// </summary>
public class LocalMover : Component
{
    public Transform? Target;
    public Transform? OutPos;
    public Transform? InPos;
    public float duration = 5f;
    public bool TurnOffWhenOut;
    public bool Smooth = true;
    public bool StartOut;
    public bool DestinationOut;
    public bool busy;
    public bool cancel;
    public float mps;

    protected override void Start()
    {
        // Speed is worked out once here: markers 2 units apart with a duration of 5 give 0.4 units
        // a second. With a marker missing or a duration of 0, mps keeps its field value, and at 0
        // moves jump.
        if (InPos.IsAlive() && OutPos.IsAlive() && duration > 0f)
            mps = Vector3.Distance(InPos.localPosition, OutPos.localPosition) / duration;
        DestinationOut = StartOut;
        var start = StartOut ? OutPos : InPos;
        if (start.IsAlive()) SetTransform(start);
        if (StartOut && TurnOffWhenOut && Target.IsAlive()) Target.sceneObject.SetActive(false);
    }

    public void GoOut()
    {
        DestinationOut = true;
        Go();
    }

    public void GoIn()
    {
        DestinationOut = false;
        Go();
    }

    public void TogglePosition()
    {
        // Flips the side last asked for, not the side reached, so a toggle in mid-move turns the
        // object back.
        DestinationOut = !DestinationOut;
        Go();
    }

    void Go()
    {
        var dest = DestinationOut ? OutPos : InPos;
        if (dest.IsAlive()) StartRoutine(GoTarget(dest));
    }

    public IEnumerator GoTarget(Transform destTransfrom)
    {
        if (busy) cancel = true;
        while (busy) yield return null;
        if (!Target.IsAlive()) yield break;
        if (!Target.sceneObject.activeSelf) Target.sceneObject.SetActive(true);
        busy = true;
        cancel = false;
        // Read only after the wait, so the move starts where the stopped one left the object. The
        // marker's pose is also read once and not followed.
        var startPos = Target.localPosition;
        var startRot = Target.localRotation;
        var startScl = Target.localScale;
        var endPos = destTransfrom.localPosition;
        var endRot = destTransfrom.localRotation;
        var endScl = destTransfrom.localScale;
        // Time follows the distance left: at 0.4 units a second, a move begun 1 unit away takes
        // 2.5 seconds. A journey of 0 skips the loop, so the division by it is never reached.
        var journey = mps > 0f ? Vector3.Distance(startPos, endPos) / mps : 0f;
        var t = journey;
        while (t > 0f && !cancel)
        {
            t -= Time.deltaTime;
            // Share of the way still to go, 1 at the start and 0 at the end, which is why the end
            // pose comes first in the blends.
            var k = Math.Max(t, 0f) / journey;
            if (Smooth)
                SetTransform(Slerp(endPos, startPos, k), Quaternion.Slerp(endRot, startRot, k), Slerp(endScl, startScl, k));
            else
                SetTransform(Vector3.Lerp(endPos, startPos, k), Quaternion.Normalize(Quaternion.Lerp(endRot, startRot, k)), Vector3.Lerp(endScl, startScl, k));
            yield return null;
        }
        if (!cancel)
        {
            // rounding over many frames must not leave it a hair short
            SetTransform(endPos, endRot, endScl);
            if (destTransfrom == OutPos && TurnOffWhenOut) Target.sceneObject.SetActive(false);
        }
        busy = cancel = false;
    }

    public void SetTransform(Transform destTransfrom) =>
        SetTransform(destTransfrom.localPosition, destTransfrom.localRotation, destTransfrom.localScale);

    public void SetTransform(Vector3 pos, Quaternion rot, Vector3 scl)
    {
        if (!Target.IsAlive()) return;
        Target.localPosition = pos;
        Target.localRotation = rot;
        Target.localScale = scl;
    }

    /// <summary>Turns the direction and eases the length, about the origin; straight when either end is zero.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else
        {
            var axis = Vector3.Cross(da, db);
            // Opposite directions have no usable cross product, so any axis square to da will do:
            // one made with Y, or with X when da runs along Y.
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(da, Vector3.UnitY);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(da, Vector3.UnitX);
            }
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        return dir * (la + (lb - la) * t);
    }
}
