/*
 * Tests the image map template with three plans, from placing points and choosing neighbour
 * buttons to zooming by wheel or by two fingers. The constructor builds a template with one
 * inactive point element and registers it; most tests then call Init with a record and work on the
 * view it returns. Init places no points while no picture has loaded, so tests that need them set
 * the map's size and call SetupMarkers themselves. The two-finger test builds its own plan and
 * marker instead, because it needs a known window and layout. Workspace and screen size are
 * static, hence the shared "App" collection.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>Image maps: points placed on the picture, buttons to the neighbours, markers that keep their size, and the guards.</summary>
[Collection("App")]
public sealed class ImageMapTests : AppTestBase
{
    /// <summary>
    /// Links the field on the offered element with the field content in the records; both sides
    /// must carry the same value for a point to receive its coordinates.
    /// </summary>
    const string PoiGuid = "1a9e0000-0000-4000-8000-000000000001";
    readonly AF_UITemplate_ImageMap template;

    public ImageMapTests()
    {
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "tarnwick", appSettings = new() { Languages = ["English", "Français"] } };
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = SceneObject.CreateUI("AF_UITemplate_ImageMap", canvas.transform);
        var mapRoot = SceneObject.CreateUI("MapRoot", root.transform).rectTransform!;
        var next = SceneObject.CreateUI("Next", root.transform);
        var prev = SceneObject.CreateUI("Prev", root.transform);
        var offered = SceneObject.CreateUI("OptionalElements", root.transform);
        // The offered element is a pattern to be copied for each point, so its holder is inactive.
        // That is why the tests search for points with inactive children included.
        offered.SetActive(false);
        var element = SceneObject.CreateUI("PE_ImageMapPOI", offered.transform);
        // The height of 60 matters below: half of it, 30, is how far an element's centre stands
        // above its point.
        element.rectTransform!.sizeDelta = new Vector2(40, 60);
        element.AddComponent<RawImage>();
        var poi = element.AddField<AF_ImageMapPOI>(PoiGuid, true);
        var prefab = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [poi]);
        template = root.AddComponent<AF_UITemplate_ImageMap>(t =>
        {
            t.mapRoot = mapRoot;
            t.Btn_Next = next;
            t.Btn_Prev = prev;
            t.OptionalElements = [prefab];
        });
        // Three plans with two, one and no points. IDs run from 1 but GetRecord takes positions
        // from 0, so position 0 is the plan with ID 1.
        template.SetRecords([Plan(1, "abbey-plan-ground", (0.5, 0.5), (0.0, 0.0)), Plan(2, "abbey-plan-cloister", (1.0, 1.0)), Plan(3, "abbey-plan-upper")]);
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [template] };
    }

    static AFRecordTemplate.Template Plan(int id, string entryName, params (double X, double Y)[] points) => new()
    {
        ID = id,
        EntryName = entryName,
        Type = "Tarnwick.Appframework.AF_UITemplate_ImageMap",
        Content = "{\"Link\":[]}",
        UsedElements = [.. points.Select((p, i) => new AF_PrefabElement.PrefabElement
        {
            PrefabName = "PE_ImageMapPOI",
            RequiredFields = [new AFManifestField.Field
            {
                // The coordinates are fractions of the picture, from 0 to 1, and not pixels, in
                // spite of the name PixelCoord. The index serves as POI_ID and in the name.
                Guid = PoiGuid,
                Type = "Tarnwick.Appframework.AF_ImageMapPOI",
                Content = ContentJson.Serialize(new AF_ImageMapPOI.ComponentContent { POI_ID = i, Name = "p" + i, PixelCoord = new AF_PixelPoint { X = p.X, Y = p.Y } }),
            }],
        })],
    };

    [Fact]
    public void Points_sit_at_their_fraction_of_the_picture_measured_from_the_top_left()
    {
        var view = (AF_UITemplate_ImageMap)template.Init(template.GetRecord(0), null)!;
        // Gives the map the size a loaded picture would have given it. It must come before
        // SetupMarkers, which turns the fractions into positions by this size.
        view.mapRoot!.sizeDelta = new Vector2(400, 300);
        view.SetupMarkers(view.CurrentRecord!);
        var points = view.UsedElements.Select(e => e!.GetComponentInChildren<AF_ImageMapPOI>(true)!).ToArray();
        // Positions count from the centre with y upwards: x is (X - 0.5) * 400 and y is (0.5 - Y)
        // * 300. So (0.5, 0.5) lands on (0, 0), and the top left corner (0, 0) on (-200, 150).
        Assert.Equal(new Vector2(0, 0), points[0].ConvertedPixelCoord);
        Assert.Equal(new Vector2(-200, 150), points[1].ConvertedPixelCoord);
        // the element stands on its point: its centre half its height above
        Assert.Equal(new Vector2(-200, 180), view.UsedElements[1]!.rectTransform!.anchoredPosition);

        points[1].OnZoomLevelUpdate(2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), points[1].Rect!.localScale);
        // At zoom 2 the element is scaled to half, so half its height is 15 and no longer 30.
        // Without moving it down, its foot would leave the point.
        Assert.Equal(150 + 15, points[1].Rect!.anchoredPosition.Y, 3);
        // A zoom of 0 would mean dividing by zero; the call is ignored and the last scale stays.
        points[1].OnZoomLevelUpdate(0);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), points[1].Rect!.localScale);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    public void The_first_image_map_offers_only_next_and_the_last_only_previous(int local, bool next, bool previous)
    {
        var view = (AF_UITemplate_ImageMap)template.Init(template.GetRecord(local), null)!;
        // CurrentLocalID is the position in the template's records, which also decides the
        // buttons: none before 0, none after 2.
        Assert.Equal(local, AF_UITemplate_ImageMap.CurrentLocalID);
        Assert.Equal((next, previous), (view.Btn_Next!.activeSelf, view.Btn_Prev!.activeSelf));
        Assert.Equal(template.GetRecord(local)!.EntryName, view.CurrentRecord!.EntryName);
    }

    [Fact]
    public void A_picture_that_did_not_load_places_no_points_and_the_sums_are_guarded()
    {
        var view = (AF_UITemplate_ImageMap)template.Init(template.GetRecord(0), null)!;
        var picture = SceneObject.CreateUI("Picture", view.transform).AddComponent<RawImage>();
        // The picture has no texture and so no size to scale points by. A log message is expected
        // instead of points at meaningless places.
        view.LayoutRawImage(picture);
        Assert.Empty(view.UsedElements);
        Assert.Contains(Host.Logs.Messages(), m => m.Contains("has no size", StringComparison.Ordinal));
        // The results fit two bounds of the old range, two of the new one, and the value last. An
        // old range from 5 to 5 has no width, so the answer is 3, a bound of the new range, and
        // not a division by zero. In the next call 5 lies halfway between 0 and 10, which gives
        // 7.5 between 5 and 10.
        Assert.Equal(3f, AF_UITemplate_ImageMap.ConvertNumber(5, 5, 10, 3, 7));
        Assert.Equal(7.5f, AF_UITemplate_ImageMap.ConvertNumber(10, 0, 10, 5, 5));
        var poi = view.sceneObject.AddField<AF_ImageMapPOI>("x", true);
        poi.content.Link = null;
        Assert.Null(poi.GetLink());
        // Nothing is asserted after this call; the test passes if a point without links can be set
        // up without an exception.
        poi.SetUpMarkerTextureAndButton();
    }

    [Fact]
    public void The_wheel_zoom_holds_to_its_range_and_tells_the_points()
    {
        var view = (AF_UITemplate_ImageMap)template.Init(template.GetRecord(0), null)!;
        var zoom = view.mapRoot!.sceneObject.AddComponent<ImageMapZoomView>(z => z.content = view.mapRoot);
        view.mapRoot.sizeDelta = new Vector2(400, 300);
        view.SetupMarkers(view.CurrentRecord!);
        Host.Step();
        // Asked for 8, the zoom stops at 4, and the points are scaled to a quarter within the same
        // call, as no frame is stepped in between. Below, 0.1 stops at 1.
        zoom.SetZoom(8);
        Assert.Equal(4, zoom.zoom);
        var point = view.UsedElements[0]!.GetComponentInChildren<AF_ImageMapPOI>(true)!;
        Assert.Equal(new Vector3(0.25f, 0.25f, 1), point.Rect!.localScale);
        zoom.SetZoom(0.1f);
        Assert.Equal(1, zoom.zoom);
    }

    [Fact]
    public void Two_fingers_zoom_the_plan_about_their_midpoint_the_points_keep_their_size_and_a_plan_back_at_full_view_is_centred()
    {
        var touches = Tarnwick.Appframework.Tests.Controls.ScriptedTouches.Install();
        // With a window of 800 by 600 and one canvas unit per pixel, the plan of 400 by 300 covers
        // x from 200 to 600.
        Screen.SetSize(800, 600);
        var canvas = SceneObject.CreateUI("PlanCanvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var viewRect = SceneObject.CreateUI("PlanView", canvas.transform).rectTransform!;
        viewRect.SetFill();
        var plan = SceneObject.CreateUI("MapRoot", viewRect).rectTransform!;
        plan.anchorMin = plan.anchorMax = plan.pivot = new Vector2(0.5f, 0.5f);
        plan.sizeDelta = new Vector2(400, 300);
        var zoom = viewRect.sceneObject.AddComponent<ImageMapZoomView>(z => z.content = plan);
        var marker = SceneObject.CreateUI("PE_ImageMapPOI", plan).rectTransform!;
        marker.anchorMin = marker.anchorMax = new Vector2(0.5f, 0.5f);
        marker.sizeDelta = new Vector2(40, 60);
        var point = marker.sceneObject.AddField<AF_ImageMapPOI>(PoiGuid, true);
        point.ConvertedPixelCoord = new Vector2(100, 50);
        // The point lies at y 50 and the marker is 60 high, so its centre belongs at 50 + 30 = 80.
        marker.anchoredPosition = new Vector2(100, 80);
        Host.Step();

        Vector2 Under(Vector2 window)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(plan, window, null, out var local);
            // Gives the spot as a fraction of the plan. The local point and the rectangle's
            // position are both measured from the pivot, so the result holds even when zooming
            // moves the pivot.
            return (local - plan.rect.position) / plan.rect.size;
        }
        float MarkerWidthOnScreen()
        {
            var corners = new Vector3[4];
            marker.GetWorldCorners(corners);
            // Corners 0 and 2 are opposite each other, so the difference in X is the marker's
            // width on screen with the plan's zoom included.
            return corners[2].X - corners[0].X;
        }
        // The fingers start 60 apart with their midpoint at (450, 260), away from the plan's
        // centre; a zoom about the centre would therefore shift the spot under them and be
        // noticed.
        var (a, b) = (new Vector2(420, 260), new Vector2(480, 260));
        var under = Under((a + b) / 2);
        var width = MarkerWidthOnScreen();
        touches.Down(a, b);
        Host.Step();
        // Both fingers move 30 outwards, from 60 to 120 apart, so the zoom doubles while the
        // midpoint stays put. The 120 steps give the zoom time to settle.
        touches.MoveTo(a - new Vector2(30, 0), b + new Vector2(30, 0));
        Host.Step(120);
        Assert.Equal(2f, zoom.zoom, 2);
        Assert.True(Vector2.Distance(under, Under((a + b) / 2)) < 1e-3f, "the plan slid under the fingers");
        Assert.Equal(width, MarkerWidthOnScreen(), 1);
        Assert.Equal(1 / zoom.zoom, point.Rect!.localScale.X, 4);

        touches.Up();
        Host.Step();
        // The fingers start again from 60 apart, so the second pinch is measured from its own
        // beginning, with the zoom at 2.
        touches.Down(a, b);
        Host.Step();
        // From 60 to 2 apart would shrink the zoom far below 1, so this also tests the lower
        // limit.
        touches.MoveTo(a + new Vector2(29, 0), b - new Vector2(29, 0));
        Host.Step(120);
        Assert.Equal(1f, zoom.zoom, 2);
        touches.Up();
        Host.Step(120);
        // Pinching about an off-centre midpoint can leave pivot and position shifted. At full view
        // both must be back at the centre, or the plan would stand askew with nothing left to zoom
        // out.
        Assert.Equal(new Vector2(0.5f, 0.5f), plan.pivot);
        Assert.Equal(Vector2.Zero, plan.anchoredPosition);
    }
}
