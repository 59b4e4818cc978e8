using System.Numerics;
using OpenCvSharp;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// Finds reference pictures from pixels: ORB features of each picture, matched against the frame's
/// (ratio test), a RANSAC homography to keep the consistent matches, then the pose from those
/// matches by planar PnP with the camera model's intrinsics.
/// </summary>
public sealed class OrbImageFinder : IImageFinder
{
    sealed class Reference : IDisposable
    {
        public required string name;
        public required Vector2 size;
        public required Point2f[] keypoints;
        public required Mat descriptors;
        public required int pixelsWide, pixelsHigh;
        public void Dispose() => descriptors.Dispose();
    }

    readonly SimCameraModel camera;
    readonly ORB frameOrb;
    readonly BFMatcher matcher = new(NormTypes.Hamming);
    readonly List<Reference> references = new();
    readonly Mat cameraMatrix;
    readonly Mat noDistortion = new(1, 5, MatType.CV_64FC1, Scalar.All(0));

    public int minInliers = 15;
    const int RefinePoints = 120;
    public string method => "feature matching";

    public OrbImageFinder(SimCameraModel camera, int frameFeatures = 1000)
    {
        this.camera = camera;
        frameOrb = ORB.Create(frameFeatures);
        cameraMatrix = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        cameraMatrix.Set(0, 0, (double)camera.focal);
        cameraMatrix.Set(1, 1, (double)camera.focal);
        cameraMatrix.Set(0, 2, (double)camera.principal.X);
        cameraMatrix.Set(1, 2, (double)camera.principal.Y);
        cameraMatrix.Set(2, 2, 1.0);
    }

    /// <summary>Loads the native library once; false (with the reason) when it cannot run here.</summary>
    public static bool TryLoad(out string? problem)
    {
        try
        {
            using var m = new Mat(8, 8, MatType.CV_8UC1, Scalar.All(0));
            using var orb = ORB.Create(10);
            orb.Detect(m);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or OpenCVException or EntryPointNotFoundException)
        {
            problem = e.InnerException?.Message ?? e.Message;
            return false;
        }
    }

    public void SetLibrary(ArReferenceImageLibrary? library)
    {
        foreach (var r in references) r.Dispose();
        references.Clear();
        if (library is null) return;
        using var orb = ORB.Create(800);
        foreach (var image in library.images)
        {
            if (image.texture is not { width: > 0 } tex) continue;
            var grey = SimPictures.ToGrey(tex.Pixels, tex.width, tex.height);
            using var mat = Mat.FromPixelData(tex.height, tex.width, MatType.CV_8UC1, grey);
            var descriptors = new Mat();
            orb.DetectAndCompute(mat, null, out var kps, descriptors);
            if (kps.Length < minInliers)
            {
                descriptors.Dispose();
                Log.Warning($"Reference image '{image.name}' has too little detail to be found ({kps.Length} features).");
                continue;
            }
            references.Add(new Reference
            {
                name = image.name,
                size = new Vector2(image.width, image.height),
                keypoints = kps.Select(k => k.Pt).ToArray(),
                descriptors = descriptors,
                pixelsWide = tex.width,
                pixelsHigh = tex.height,
            });
        }
    }

    public IReadOnlyList<ImageSighting> Find(byte[] frame, ArPose cameraPose)
    {
        var found = new List<ImageSighting>();
        if (references.Count == 0) return found;
        using var mat = Mat.FromPixelData(camera.height, camera.width, MatType.CV_8UC1, frame);
        using var descriptors = new Mat();
        frameOrb.DetectAndCompute(mat, null, out var kps, descriptors);
        if (kps.Length < minInliers || descriptors.Empty()) return found;
        foreach (var r in references)
            if (Match(r, kps, descriptors, cameraPose) is { } s) found.Add(s);
        return found;
    }

    ImageSighting? Match(Reference r, KeyPoint[] kps, Mat frameDescriptors, ArPose cameraPose)
    {
        var knn = matcher.KnnMatch(r.descriptors, frameDescriptors, 2);
        var good = new List<DMatch>();
        foreach (var m in knn)
            if (m.Length == 2 && m[0].Distance <= 0.75f * m[1].Distance) good.Add(m[0]);
        // Best matches first: the homography's sampler tries them before the doubtful ones.
        good.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var src = good.ConvertAll(m => r.keypoints[m.QueryIdx]);
        var dst = good.ConvertAll(m => kps[m.TrainIdx].Pt);
        if (src.Count < minInliers) return null;
        using var srcMat = InputArray.Create(src);
        using var dstMat = InputArray.Create(dst);
        using var mask = new Mat();
        // The progressive sampler settles at once on a picture in view and gives up quickly on one
        // that is not; plain RANSAC spent its full 2,000 rounds (about 40 ms) on every absent picture.
        using var h = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Rho, 3.0, mask, 2000, 0.995);
        if (h.Empty()) return null;
        var objectPoints = new List<Point3f>();
        var imagePoints = new List<Point2f>();
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            objectPoints.Add(ObjectPoint(r, src[i]));
            imagePoints.Add(dst[i]);
        }
        if (objectPoints.Count < minInliers || objectPoints.Count < src.Count / 5) return null;
        using var obj = InputArray.Create(objectPoints);
        using var img = InputArray.Create(imagePoints);
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(obj, img, cameraMatrix, noDistortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return null;
        // Refine from the planar solution by iterative least squares over a spread of the inliers:
        // a hundred or so pin the pose as well as all of them, at a fraction of the cost.
        var step = Math.Max(1, objectPoints.Count / RefinePoints);
        using var objFew = InputArray.Create(objectPoints.Where((_, i) => i % step == 0).ToList());
        using var imgFew = InputArray.Create(imagePoints.Where((_, i) => i % step == 0).ToList());
        Cv2.SolvePnP(objFew, imgFew, cameraMatrix, noDistortion, rvec, tvec, true, SolvePnPMethod.Iterative);
        return new ImageSighting(r.name, ToWorld(rvec, tvec, cameraPose), objectPoints.Count);
    }

    /// <summary>A picture pixel as a point of the picture's plane: x right, y down, z = 0, origin at the centre.</summary>
    static Point3f ObjectPoint(Reference r, Point2f p) =>
        new((p.X + 0.5f) / r.pixelsWide * r.size.X - r.size.X * 0.5f, (p.Y + 0.5f) / r.pixelsHigh * r.size.Y - r.size.Y * 0.5f, 0);

    /// <summary>
    /// The picture's world pose from PnP's rotation and translation (picture frame → camera frame,
    /// camera x right, y down, z ahead): position at the centre, up along the normal, forward to the top.
    /// </summary>
    static ArPose ToWorld(Mat rvec, Mat tvec, ArPose cameraPose)
    {
        using var rot = new Mat();
        Cv2.Rodrigues(rvec, rot);
        Vector3 Col(int c) => new((float)rot.At<double>(0, c), (float)rot.At<double>(1, c), (float)rot.At<double>(2, c));
        var t = new Vector3((float)tvec.At<double>(0), (float)tvec.At<double>(1), (float)tvec.At<double>(2));
        Vector3 ToWorldDir(Vector3 cv) => cameraPose.right * cv.X - cameraPose.up * cv.Y + cameraPose.forward * cv.Z;
        // Picture y is down and picture z (x × y) points into the wall.
        var down = Vector3.Normalize(ToWorldDir(Col(1)));
        var normal = Vector3.Normalize(-ToWorldDir(Col(2)));
        var position = cameraPose.position + ToWorldDir(t);
        return new ArPose(position, DemoRoom.Facing(normal, -down));
    }

    public void Dispose()
    {
        SetLibrary(null);
        frameOrb.Dispose();
        matcher.Dispose();
        cameraMatrix.Dispose();
        noDistortion.Dispose();
    }
}
