/*
 * Checks two ways of adjusting AR content: the ImageTargetPlacer panel, whose buttons move, turn
 * and scale a target by a typed step, and ImageTargetDimsRecipient, which reads size and offset
 * from a view's text fields. The panel test follows the values from a button press into
 * StoredPrefs and from there onto a second content object. Content reaches the panel through
 * PutContentToPlacer once the host has stepped, or by setting TargetContent directly.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class CalibrationTests
{
    sealed class DimsView : AF_UITemplateBase
    {
        public override void SetRecords(Template[] records) { }
        public override void ClearRecords() { }
        public override Template[] GetRecords() => [];
    }

    /// <summary>
    /// The step text is filled in before the placer is added, so the placer finds it from the
    /// start.
    /// </summary>
    static ImageTargetPlacer Panel(string step)
    {
        var go = SceneObject.CreateUI("Placer");
        var input = SceneObject.CreateUI("Inc", go.transform).AddComponent<InputField>();
        input.text = step;
        var display = SceneObject.CreateUI("Display", go.transform).AddComponent<Text>();
        return go.AddComponent<ImageTargetPlacer>(p =>
        {
            p.IncVal = input;
            p.Display = display;
        });
    }

    [Fact]
    public void Steps_are_stored_at_once_and_the_next_content_starts_from_them()
    {
        using var host = new Testing.HeadlessHost();
        var panel = Panel("0.5");
        var first = new SceneObject("Content");
        first.AddComponent<PutContentToPlacer>();
        host.Step();
        Assert.Same(first, panel.TargetContent);
        // The step field is read again for each press. Two presses of 0.5 give x 1, one gives z
        // -0.5, then 90 turns y, and 0.25 takes the scale from 1 to 1.25 on all three axes.
        panel.vtn_Pxplus();
        panel.vtn_Pxplus();
        panel.vtn_Pz_min();
        panel.IncVal!.text = "90";
        panel.vtn_Ryplus();
        panel.IncVal.text = "0.25";
        panel.vtn_Sclplus();
        host.Step();
        // The whole string is compared, so its wording, spacing and closing line break are all
        // part of what is checked.
        Assert.Equal("Target Aquired - None\nPos x:1 y:0 z:-0.5\nRot x:0 y:90 z:0\nScl x:1.25 y:1.25 z:1.25\n", panel.Display!.text);

        SceneObject.Destroy(first);
        var second = new SceneObject("Content");
        second.AddComponent<PutContentToPlacer>();
        host.Step();
        var t = second.transform;
        Assert.Same(second, panel.TargetContent);
        Assert.Equal(new Vector3(1, 0, -0.5f), t.localPosition);
        Assert.Equal(90f, t.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1.25f), t.localScale);
        // btn_Record has not been called yet, so the presses themselves must have stored this
        // value.
        Assert.Equal(1f, StoredPrefs.GetFloat(ImageTargetPlacer.PosX));

        // Reset acts on the selected mode: in rotate mode the rotation goes back to identity and
        // the position stays.
        panel.btn_ModeRotate();
        panel.btn_ResetThing();
        Assert.Equal(Quaternion.Identity, t.localRotation);
        Assert.Equal(new Vector3(1, 0, -0.5f), t.localPosition);
        panel.ResetTransform();
        panel.btn_Record();
        // The fallback of 7 tells a stored value from a missing key; a plain 0 could mean either.
        Assert.Equal(0f, StoredPrefs.GetFloat(ImageTargetPlacer.PosX, 7));
        Assert.Equal(1f, StoredPrefs.GetFloat(ImageTargetPlacer.Scl, 7));
    }

    /// <summary>
    /// Text that is not a number counts as a step of 0, so the press leaves the content in place. A
    /// press without content must not write a stored position either.
    /// </summary>
    [Fact]
    public void A_step_that_is_not_a_number_moves_nothing_and_without_content_the_display_is_empty()
    {
        using var host = new Testing.HeadlessHost();
        var panel = Panel("lots");
        host.Step();
        Assert.Equal("", panel.Display!.text);
        panel.vtn_Pxplus();
        Assert.False(StoredPrefs.HasKey(ImageTargetPlacer.PosX));
        panel.TargetContent = new SceneObject("Content");
        panel.vtn_Pyplus();
        Assert.Equal(0f, panel.Incfloat);
        Assert.Equal(Vector3.Zero, panel.TargetContent.transform.localPosition);
    }

    [Fact]
    public void A_size_and_offset_record_sets_the_content_and_one_of_the_wrong_length_is_ignored()
    {
        using var host = new Testing.HeadlessHost();
        static DimsView View(params string[] texts)
        {
            var view = SceneObject.CreateUI("Dims").AddComponent<DimsView>();
            view.RequiredFields = texts.Select(t =>
            {
                var go = SceneObject.CreateUI("F", view.transform);
                go.AddComponent<Text>().text = t;
                return (AFGuidTypeBase?)go.AddComponent<AF_Text>();
            }).ToArray();
            return view;
        }
        var content = new SceneObject("Content").AddComponent<ImageTargetDimsRecipient>();
        // The first three fields are the scale and the last three the position. Unreadable text
        // falls back to 1 for a scale and 0 for an offset: "x" gives scale y 1, and the blank
        // field gives position y 0.
        content.SetDims(View("2", "x", "0.5", "0.1", "", "-0.2"));
        Assert.Equal(new Vector3(2, 1, 0.5f), content.transform.localScale);
        Assert.Equal(new Vector3(0.1f, 0, -0.2f), content.transform.localPosition);
        Assert.True(host.Logs.Contains("oz go no:-0.2"));
        // Five fields instead of six. Every 5 differs from the scale already set, so a partly
        // applied record would show.
        content.SetDims(View("5", "5", "5", "5", "5"));
        Assert.Equal(new Vector3(2, 1, 0.5f), content.transform.localScale);
    }
}
