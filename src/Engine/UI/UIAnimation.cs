using System.Numerics;

namespace Tarnwick.Engine;

public enum UIAnimProperty { AnchoredPosition, LocalScale, CanvasGroupAlpha, GraphicColor }

public enum UIInterpolation { Linear, EaseInOut, EaseIn, EaseOut, Constant }

/// <summary>A value at a time; the interpolation shapes the way to the next key.</summary>
[Serializable]
public sealed class UIKeyframe
{
    public float time;
    /// <summary>Position uses x, y; scale x, y, z; alpha x; colour r, g, b, a.</summary>
    public Vector4 value;
    public UIInterpolation interpolation;

    public UIKeyframe() { }

    public UIKeyframe(float time, Vector4 value, UIInterpolation interpolation = UIInterpolation.Linear)
    {
        this.time = time;
        this.value = value;
        this.interpolation = interpolation;
    }
}

/// <summary>Keys for one property of the object at <see cref="path"/> ("" = the animated object, else a child path).</summary>
[Serializable]
public sealed class UIAnimationCurve
{
    public string path = "";
    public UIAnimProperty property;
    public List<UIKeyframe> keys = new();

    internal Vector4 Sample(float t)
    {
        if (keys.Count == 0) return Vector4.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t > b.time) continue;
            var span = b.time - a.time;
            var k = span <= 0 ? 1f : (t - a.time) / span;
            k = a.interpolation switch
            {
                UIInterpolation.EaseInOut => k * k * (3 - 2 * k),
                UIInterpolation.EaseIn => k * k,
                UIInterpolation.EaseOut => 1 - (1 - k) * (1 - k),
                UIInterpolation.Constant => k >= 1 ? 1 : 0,
                _ => k,
            };
            return Vector4.Lerp(a.value, b.value, k);
        }
        return keys[^1].value;
    }
}

/// <summary>A named set of curves; plays once or loops.</summary>
[Serializable]
public sealed class UIAnimationClip
{
    public string name = "";
    public bool loop;
    public List<UIAnimationCurve> curves = new();

    public float length
    {
        get
        {
            var l = 0f;
            foreach (var c in curves)
                foreach (var k in c.keys) l = MathF.Max(l, k.time);
            return l;
        }
    }
}

/// <summary>Plays named clips over UI properties (anchored position, scale, group alpha, graphic colour) on the game clock.</summary>
public sealed class UIAnimation : Component
{
    public List<UIAnimationClip> clips = new();
    /// <summary>Clip started when the component starts; none when empty.</summary>
    public string playOnStart = "";

    UIAnimationClip? playing;
    float time;

    public bool isPlaying => playing is not null;
    public float currentTime => time;

    public UIAnimationClip? GetClip(string clipName)
    {
        foreach (var c in clips)
            if (c.name == clipName) return c;
        return null;
    }

    public void AddClip(UIAnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.RemoveAll(c => c.name == clip.name);
        clips.Add(clip);
    }

    public bool IsPlaying(string clipName) => playing is not null && playing.name == clipName;

    /// <summary>Starts a clip from its beginning; false (and a warning) when there is no clip of that name.</summary>
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            Log.Warning($"UIAnimation on '{name}' has no clip '{clipName}'");
            return false;
        }
        foreach (var c in clip.curves) c.keys.Sort((a, b) => a.time.CompareTo(b.time));
        playing = clip;
        time = 0;
        Apply(clip, 0);
        return true;
    }

    /// <summary>Stops where it is; the properties keep their current values.</summary>
    public void Stop() => playing = null;

    protected internal override void Start()
    {
        if (!string.IsNullOrEmpty(playOnStart)) Play(playOnStart);
    }

    protected internal override void Update()
    {
        if (playing is not { } clip) return;
        time += Time.deltaTime;
        var length = clip.length;
        if (time >= length)
        {
            if (clip.loop && length > 0) time %= length;
            else
            {
                Apply(clip, length);
                playing = null;
                return;
            }
        }
        Apply(clip, time);
    }

    protected internal override void OnDisable() => playing = null;

    void Apply(UIAnimationClip clip, float t)
    {
        foreach (var curve in clip.curves)
        {
            var target = string.IsNullOrEmpty(curve.path) ? transform : transform.Find(curve.path);
            if (target is null) continue;
            var v = curve.Sample(t);
            switch (curve.property)
            {
                case UIAnimProperty.AnchoredPosition when target is RectTransform rt:
                    rt.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case UIAnimProperty.LocalScale:
                    target.localScale = new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z);
                    break;
                case UIAnimProperty.CanvasGroupAlpha:
                    if (target.sceneObject.GetComponent<CanvasGroup>() is { } g) g.alpha = v.X;
                    break;
                case UIAnimProperty.GraphicColor:
                    if (target.sceneObject.GetComponent<Graphic>() is { } gr) gr.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }
    }
}
