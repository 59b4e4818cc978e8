/*
 * Checks how a ten-field text record becomes an LORS, and how an LORS turns an image pose, or a
 * compass facing with a floor plane, into a world position and rotation. View builds the fields in
 * record order for ELORS.SetupLORS to parse; the geometry tests skip the parsing and fill an LORS
 * directly, with Pose and Floor as inputs and Near as the comparison. Forward is -Z throughout, so
 * a negative z offset moves content ahead. The last test covers TranformSmoother, which keeps
 * state from one Update to the next.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class PlacementReferenceTests
{
    /// <summary>
    /// The record methods are left empty because the parser gets its values through RequiredFields,
    /// which View fills.
    /// </summary>
    sealed class NumbersView : AF_UITemplateBase
    {
        public override string TemplateType() => ELORS.TemplateType;
        public override void SetRecords(Template[] records) { }
        public override void ClearRecords() { }
        public override Template[] GetRecords() => [];
    }

    /// <summary>A record view whose required fields are text fields showing <paramref name="texts"/> (null: no text).</summary>
    static NumbersView View(params string?[] texts)
    {
        var view = SceneObject.CreateUI("LORSView").AddComponent<NumbersView>();
        view.RequiredFields = texts.Select(t =>
        {
            var go = SceneObject.CreateUI("F", view.transform);
            var text = go.AddComponent<Text>();
            // Null becomes empty text, so the null case of the method theory tests a blank field,
            // not a missing one.
            text.text = t ?? "";
            return (AFGuidTypeBase?)go.AddComponent<AF_Text>();
        }).ToArray();
        return view;
    }

    /// <summary>
    /// Positions and axes come out of rotation arithmetic in single precision, so an exact
    /// comparison would be too strict.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The forward argument is where local -Z will point. For a tracked image, up is the normal of
    /// the picture and forward is its top edge.
    /// </summary>
    static Transform Pose(Vector3 position, Vector3 forward, Vector3 up)
    {
        var t = new SceneObject("Target").transform;
        t.position = position;
        t.rotation = MathUtil.LookRotation(forward, up);
        return t;
    }

    static AR_Manager.SpawnPlaneCandidate Floor(float height = 0) => new() { center = new Vector3(0, height, 0), normal = Vector3.UnitY };

    /// <summary>
    /// Truncation goes towards zero: 2.7 gives 2 where rounding would give 3, and -0.5 gives 0
    /// where rounding down would give -1. Whole numbers with no method, 9 and -1, become
    /// BypassIgnore, while text that cannot be read counts as 0, which is target.
    /// </summary>
    [Theory]
    [InlineData("0", Method_LORS.target)]
    [InlineData("1", Method_LORS.targetAlongGround)]
    [InlineData("2.7", Method_LORS.targetAlongGround_Compass)]
    [InlineData("-0.5", Method_LORS.target)]
    [InlineData("9", Method_LORS.BypassIgnore)]
    [InlineData("-1", Method_LORS.BypassIgnore)]
    [InlineData("abc", Method_LORS.target)]
    [InlineData(null, Method_LORS.target)]
    public void The_method_number_is_truncated_and_an_undefined_one_becomes_bypass(string? field0, Method_LORS expected)
    {
        using var host = new Testing.HeadlessHost();
        // Field order is method, offset x y z, rotation x y z, then scale x y z.
        var lors = ELORS.SetupLORS(View(field0, "0", "0", "0", "0", "0", "0", "1", "1", "1"));
        Assert.Equal(expected, lors!.method);
    }

    [Fact]
    public void Fields_fill_offset_rotation_and_scale_and_unreadable_ones_keep_the_defaults()
    {
        using var host = new Testing.HeadlessHost();
        // The "x" stands in offset y and the blank in rotation y; both stay 0 while their
        // neighbours are still read.
        var lors = ELORS.SetupLORS(View("1", "0.5", "x", "-2", "10", "", "30", "2", "3", "4"))!;
        Assert.Equal(new Vector3(0.5f, 0, -2), lors.Offset);
        Assert.Equal(new Vector3(10, 0, 30), lors.Rotation);
        Assert.Equal(new Vector3(2, 3, 4), lors.Scale);
        // With this method field 8 is the y scale, 3, so the compass heading is left at 0.
        Assert.Equal(0, lors.CompassAlign);
        Assert.True(host.Logs.Contains("LORS Meth=targetAlongGround"));
    }

    /// <summary>
    /// The compass method takes field 8 for its heading of 135, which leaves no field for the y
    /// scale; it is copied from field 7, so 1.5 appears twice.
    /// </summary>
    [Fact]
    public void With_the_compass_method_field_8_is_the_heading_and_y_scale_copies_x()
    {
        using var host = new Testing.HeadlessHost();
        var lors = ELORS.SetupLORS(View("2", "0", "0", "-3", "0", "0", "0", "1.5", "135", "2"))!;
        Assert.Equal(135f, lors.CompassAlign);
        Assert.Equal(new Vector3(1.5f, 1.5f, 2), lors.Scale);
        Assert.True(host.Logs.Contains("Compass Degrees is 135"));
    }

    [Fact]
    public void Numbers_are_read_with_a_point_even_on_a_comma_decimal_device()
    {
        using var host = new Testing.HeadlessHost();
        var before = CultureInfo.CurrentCulture;
        try
        {
            // In this culture the point separates thousands, so a parse that followed the device
            // would read 1.25 as 125.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var lors = ELORS.SetupLORS(View("2.7", "1.25", "0", "0", "0", "0", "0", "0.5", "12.5", "1"))!;
            Assert.Equal(Method_LORS.targetAlongGround_Compass, lors.method);
            Assert.Equal(1.25f, lors.Offset.X);
            Assert.Equal(12.5f, lors.CompassAlign);
        }
        finally
        {
            // The culture is set on the thread and outlives the test, so it is restored even when
            // an assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// One field too few, one too many and none at all are refused outright, although each field
    /// holds a readable number. A null view is refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(0)]
    public void A_record_without_exactly_ten_fields_gives_no_reference(int count)
    {
        using var host = new Testing.HeadlessHost();
        Assert.Null(ELORS.SetupLORS(View(Enumerable.Repeat("1", count).ToArray())));
        Assert.Null(ELORS.SetupLORS(null));
    }

    [Fact]
    public void Without_the_template_the_record_gives_no_reference()
    {
        using var host = new Testing.HeadlessHost();
        Assert.Null(ELORS.Init(42));
    }

    /// <summary>
    /// The tracked image has its normal as up and its top as forward. The reference swaps these
    /// round: content looks against the normal, into the picture, and stands with the picture's top
    /// as its up.
    /// </summary>
    [Fact]
    public void The_full_pose_uses_the_image_frame_looking_into_the_image_with_its_top_up()
    {
        using var host = new Testing.HeadlessHost();
        // An image on a wall facing +x: its normal (the tracked up axis) is +x, its top is +y.
        var image = Pose(new Vector3(2, 1, 0), forward: Vector3.UnitY, up: Vector3.UnitX);
        var lors = new LORS { Offset = new Vector3(0, 0.5f, -1) };
        // 1 m into the wall (-x) and half a metre up.
        Near(new Vector3(1, 1.5f, 0), lors.WorldPosFromImageTarget(image));
        var rot = lors.WorldRotFromImageTarget(image);
        Near(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, rot));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot));
        // The extra rotation comes after the image frame, in world axes: a 90° turn about x keeps
        // the forward along -x (it would point up were it applied first).
        lors.Rotation = new Vector3(90, 0, 0);
        Near(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, lors.WorldRotFromImageTarget(image)));
    }

    [Fact]
    public void Along_the_ground_the_entity_stands_at_the_foot_of_the_image_facing_through_it()
    {
        using var host = new Testing.HeadlessHost();
        // A poster at head height on a wall facing the visitor (+z), the floor at y = 0.
        var image = Pose(new Vector3(1, 1.2f, -3), forward: Vector3.UnitY, up: Vector3.UnitZ);
        var lors = new LORS { method = Method_LORS.targetAlongGround, Offset = new Vector3(0.5f, 0, -2) };
        // The foot of the image is (1, 0, -3), since its height is dropped to the floor. Facing -z
        // makes +x the right-hand side, so the offset adds 0.5 to x and takes 2 from z, giving
        // (1.5, 0, -5).
        Near(new Vector3(1.5f, 0, -5), lors.PlanePosFromImageTarget(Floor(), image));
        var rot = lors.PlaneRotFromImageTarget(Floor(), image);
        Near(-Vector3.UnitZ, Vector3.Transform(-Vector3.UnitZ, rot));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot));
    }

    [Fact]
    public void An_image_leaning_on_the_floor_takes_its_projected_axis_and_one_lying_flat_degenerates()
    {
        using var host = new Testing.HeadlessHost();
        var lors = new LORS { method = Method_LORS.targetAlongGround, Offset = new Vector3(0, 0, -1) };
        // Leaning back 45° towards -x: into the image points down and towards -x.
        var leaning = Pose(new Vector3(0, 0.3f, 0), forward: Vector3.Normalize(new Vector3(-1, 1, 0)), up: Vector3.Normalize(new Vector3(1, 1, 0)));
        // The image's foot is the origin, and the direction into it, (-1, -1, 0) normalised, keeps
        // only -x once it is projected on the floor; 1 m ahead is therefore (-1, 0, 0).
        Near(new Vector3(-1, 0, 0), lors.PlanePosFromImageTarget(Floor(), leaning));
        // Flat on the floor the point 10 m into the image is straight below: no heading is left.
        var flat = Pose(new Vector3(2, 0.01f, 1), forward: -Vector3.UnitZ, up: Vector3.UnitY);
        // With no heading the offset is applied along the world axes: the foot (2, 0, 1) moved by
        // z -1 gives (2, 0, 0), and the rotation is the identity.
        Near(new Vector3(2, 0, 0), lors.PlanePosFromImageTarget(Floor(), flat));
        Assert.Equal(Quaternion.Identity, lors.PlaneRotFromImageTarget(Floor(), flat));
        // A vector this short yields zero, not a unit vector made out of rounding noise.
        Assert.Equal(Vector3.Zero, LORS.NormaliseOrZero(new Vector3(1e-6f, 0, 0)));
    }

    [Fact]
    public void From_the_compass_the_offset_is_in_the_horizontal_frame_of_the_heading_faced()
    {
        using var host = new Testing.HeadlessHost();
        // The visitor at (1, 1.5, 2) facing +x; the floor 0.2 m below the origin.
        var facing = Pose(new Vector3(1, 1.5f, 2), forward: Vector3.UnitX, up: Vector3.UnitY);
        var lors = new LORS { method = Method_LORS.targetAlongGround_Compass, Offset = new Vector3(0, 0, -2), Rotation = new Vector3(0, 90, 0) };
        // Two metres along +x from x = 1 gives 3, and the height comes from the plane, not from
        // the visitor's 1.5. The 90° Rotation does not turn the offset; it affects only the
        // rotation checked next.
        Near(new Vector3(3, -0.2f, 2), lors.PlanePosFromCompassFwd(Floor(-0.2f), facing));
        // A quarter turn to the left of +x is -z.
        Near(-Vector3.UnitZ, Vector3.Transform(-Vector3.UnitZ, lors.PlaneRotFromCompassFwd(Floor(), facing)));
        // The feature answers as the reference does.
        var feature = new PlacementReferences();
        Near(lors.PlanePosFromCompassFwd(Floor(), facing), feature.PlanePosFromCompassFwd(lors, Floor(), facing));
    }

    /// <summary>
    /// The first Update copies the input outright, so the output does not glide in from the origin.
    /// Later ones move by the weight: from x 1 towards 2 at 0.22 gives 1.22. Without useScale the
    /// output keeps its scale of 2 although the input has gone to 4.
    /// </summary>
    [Fact]
    public void The_smoother_copies_first_then_blends_by_the_weight_keeping_an_upright_frame()
    {
        using var host = new Testing.HeadlessHost();
        var input = new SceneObject("In").transform;
        var output = new SceneObject("Out").transform;
        input.position = new Vector3(1, 0, 0);
        input.localScale = new Vector3(2);
        var s = new TranformSmoother();
        s.Update(input, output, 0.22f, useScale: true);
        Assert.Equal(new Vector3(1, 0, 0), output.position);
        Assert.Equal(new Vector3(2), output.localScale);
        Assert.False(s.first);

        input.position = new Vector3(2, 0, 0);
        // A quarter turn about y takes forward from -z to -x.
        input.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        input.localScale = new Vector3(4);
        s.Update(input, output, 0.22f, useScale: false);
        Near(new Vector3(1.22f, 0, 0), output.position);
        Assert.Equal(new Vector3(2), output.localScale);
        Near(Vector3.UnitY, output.up);
        // turned part of the way towards the new heading (-x), not past it
        var f = output.forward;
        // Both parts negative puts the heading between the old and the new one, and x smaller than
        // z keeps it under 45°, in line with a weight well below one half.
        Assert.True(f.X < 0 && f.Z < 0 && -f.X < -f.Z, f.ToString());
    }
}
