/*
 * Plays one clip at a time by writing its sampled curves onto this object or its descendants. Play
 * finds the clip, sorts its keys, rewinds and applies the first values; Update then adds the
 * frame's time, wraps or finishes, and applies again. A null playing field means idle: Stop,
 * OnDisable and the end of a clip that does not loop set it, and the properties stay as last
 * written.
 */
using System.Numerics;

namespace Tarnwick.Engine;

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
        // Replaces clips of the same name. One that is playing carries on, since the playing field
        // still refers to it.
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
        // Sample needs ascending times. Keys added or retimed during playback stay unsorted until
        // the next Play, and keys sharing a time may change places, as List.Sort is not stable.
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
        Runtime.KeepAwake();
        time += Time.deltaTime;
        var length = clip.length;
        if (time >= length)
        {
            // Keeps the overshoot: with length 2, time 2.3 becomes 0.3. A clip of length 0 ends at
            // once even if it loops, since a remainder by zero would make the time NaN.
            if (clip.loop && length > 0) time %= length;
            else
            {
                // Samples at exactly the length, so the final key values are reached however far
                // the frame overshot.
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
            // A path that finds nothing skips this curve; the others still apply.
            if (target is null) continue;
            var v = curve.Sample(t);
            switch (curve.property)
            {
                case UIAnimProperty.AnchoredPosition when target is RectTransform rt:
                    rt.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case UIAnimProperty.LocalScale:
                    // A z of 0 counts as 1, so keys that give just x and y do not flatten the
                    // object: (2, 2, 0) becomes (2, 2, 1).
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
