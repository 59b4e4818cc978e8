/*
 * Adjusts TargetContent's local position, rotation and scale from panel buttons. The vtn_ handlers
 * go through Move, Turn or Grow, which take the step size from Incfloat, change the transform and
 * store the new value under its key. btn_Record stores the whole pose at once, and ReloadLast is
 * the way stored values get back onto the content. curMode affects just btn_ResetThing and the
 * display text; the step buttons work in any mode.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An on-screen calibration panel: moves, turns and scales the content under an image target in
/// steps, and keeps each value in the stored preferences at once so the next session starts there.
/// </summary>
public sealed class ImageTargetPlacer : Component
{
    public enum Mode
    {
        None = 0,
        Move = 1,
        Rotate = 2,
        Scale = 3,
    }

    /// <summary>
    /// Keys of the stored preferences, shared by the writers and ReloadLast. Changing one cuts off
    /// values already saved under it.
    /// </summary>
    public const string PosX = "posX", PosY = "posY", PosZ = "posZ", RotX = "rotX", RotY = "rotY", RotZ = "rotZ", Scl = "Scl";

    public static ImageTargetPlacer? instance;

    public SceneObject? TargetContent;
    public Camera? cam;
    public Text? Display;
    public InputField? IncVal;
    public Mode curMode;
    public float n = 1;
    public Vector3 offset;
    public SceneObject? Rotholder;
    /// <summary>The scene the reset button loads: the app's first.</summary>
    public string FirstScene = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another panel may have taken over instance in its Awake, so it is cleared only while it
        // still points here.
        if (instance == this) instance = null;
    }

    public float Incfloat
    {
        get
        {
            // Each read parses the input field again and overwrites n. Missing, unreadable or
            // non-finite text gives 0, so a button press then leaves the value where it is.
            n = float.TryParse(IncVal?.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;
            return n;
        }
    }

    /// <summary>
    /// Null once the content is unset or destroyed; the methods that touch the transform check this
    /// first and do nothing.
    /// </summary>
    Transform? T => TargetContent.IsAlive() ? TargetContent.transform : null;

    public void btn_ModeNone() => curMode = Mode.None;
    public void btn_ModeMove() => curMode = Mode.Move;
    public void btn_ModeRotate() => curMode = Mode.Rotate;
    public void btn_ModeScale() => curMode = Mode.Scale;

    /// <summary>
    /// Resets the part curMode selects, and nothing in Mode.None. The stored preferences are
    /// untouched until a step or btn_Record writes them.
    /// </summary>
    public void btn_ResetThing()
    {
        if (T is not { } t) return;
        switch (curMode)
        {
            case Mode.Move: t.localPosition = Vector3.Zero; break;
            case Mode.Rotate: t.localRotation = Quaternion.Identity; break;
            case Mode.Scale: t.localScale = Vector3.One; break;
        }
    }

    public void ResetTransform()
    {
        if (T is not { } t) return;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    public void btn_Reset()
    {
        if (FirstScene.Length > 0 && Scenes.IsRegistered(FirstScene)) Scenes.Load(FirstScene);
        else Log.Warning("No first scene to reload");
    }

    public void btn_Record()
    {
        if (T is not { } t) return;
        var p = t.localPosition;
        var r = t.localEulerAngles;
        StoredPrefs.SetFloat(PosX, p.X);
        StoredPrefs.SetFloat(PosY, p.Y);
        StoredPrefs.SetFloat(PosZ, p.Z);
        StoredPrefs.SetFloat(RotX, r.X);
        StoredPrefs.SetFloat(RotY, r.Y);
        StoredPrefs.SetFloat(RotZ, r.Z);
        // One key holds the scale, so X stands for all three axes.
        StoredPrefs.SetFloat(Scl, t.localScale.X);
    }

    public void ReloadLast()
    {
        if (T is not { } t) return;
        // A key that was never saved keeps the content's current value, so a partly stored pose
        // changes just the parts it has.
        static float Stored(string key, float current) => StoredPrefs.HasKey(key) ? StoredPrefs.GetFloat(key, current) : current;
        var p = t.localPosition;
        t.localPosition = new Vector3(Stored(PosX, p.X), Stored(PosY, p.Y), Stored(PosZ, p.Z));
        var r = t.localEulerAngles;
        t.localEulerAngles = new Vector3(Stored(RotX, r.X), Stored(RotY, r.Y), Stored(RotZ, r.Z));
        var s = Stored(Scl, t.localScale.X);
        t.localScale = new Vector3(s, s, s);
    }

    void Move(int axis, float sign)
    {
        if (T is not { } t) return;
        var p = t.localPosition;
        // Axis 0, 1 or 2 picks X, Y or Z, and the same index picks the key below. X at 0.5 with a
        // step of 0.1 and sign -1 becomes 0.4, which is both applied and stored as posX.
        var v = p[axis] + sign * Incfloat;
        p[axis] = v;
        t.localPosition = p;
        StoredPrefs.SetFloat(axis == 0 ? PosX : axis == 1 ? PosY : PosZ, v);
    }

    void Turn(int axis, float sign)
    {
        if (T is not { } t) return;
        var e = t.localEulerAngles;
        var v = e[axis] + sign * Incfloat;
        e[axis] = v;
        t.localEulerAngles = e;
        // The sum is stored as calculated, not read back from the transform: 350 plus 20 is kept
        // as 370, the same turn as 10.
        StoredPrefs.SetFloat(axis == 0 ? RotX : axis == 1 ? RotY : RotZ, v);
    }

    void Grow(float sign)
    {
        if (T is not { } t) return;
        // Starts from X and writes the result to all three axes, so an uneven scale becomes even:
        // (2, 1, 1) with a step of 0.5 becomes 2.5 throughout.
        var v = t.localScale.X + sign * Incfloat;
        t.localScale = new Vector3(v, v, v);
        StoredPrefs.SetFloat(Scl, v);
    }

    public void vtn_Pxplus() => Move(0, 1);
    public void vtn_Pyplus() => Move(1, 1);
    public void vtn_Pzplus() => Move(2, 1);
    public void vtn_Px_min() => Move(0, -1);
    public void vtn_Py_min() => Move(1, -1);
    public void vtn_Pz_min() => Move(2, -1);
    public void vtn_Rxplus() => Turn(0, 1);
    public void vtn_Ryplus() => Turn(1, 1);
    public void vtn_Rzplus() => Turn(2, 1);
    public void vtn_Rx_min() => Turn(0, -1);
    public void vtn_Ry_min() => Turn(1, -1);
    public void vtn_Rz_min() => Turn(2, -1);
    public void vtn_Sclplus() => Grow(1);
    public void vtn_Scl_min() => Grow(-1);

    /// <summary>
    /// Invariant culture keeps the shown numbers in the same "." form that Incfloat accepts.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    static string Line(string label, Vector3 v) => label + " x:" + F(v.X) + " y:" + F(v.Y) + " z:" + F(v.Z) + "\n";

    /// <summary>What the display shows for the current content and mode.</summary>
    public string DisplayText()
    {
        if (T is not { } t) return "";
        var sb = new StringBuilder();
        sb.Append("Target Aquired - ").Append(curMode).Append('\n');
        sb.Append(Line("Pos", t.localPosition));
        sb.Append(Line("Rot", t.localEulerAngles));
        sb.Append(Line("Scl", t.localScale));
        return sb.ToString();
    }

    protected override void Update()
    {
        // Rebuilt in each Update, so changes made to the content from elsewhere show too; without
        // live content the text is empty.
        if (Display is not null) Display.text = DisplayText();
    }
}
