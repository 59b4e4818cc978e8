using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Plays or stops a UI animation from buttons or group events.</summary>
public class AnimUICGOnOff : Component
{
    public UIAnimation? anim;

    /// <summary>The clip to play; the animation's first when empty.</summary>
    public string clip = "";

    public void PlayAnim()
    {
        if (!anim.IsAlive()) return;
        var name = clip.Length > 0 ? clip : anim.clips.FirstOrDefault()?.name;
        if (name is not null) anim.Play(name);
    }

    public void StopAnim()
    {
        if (anim.IsAlive()) anim.Stop();
    }
}
