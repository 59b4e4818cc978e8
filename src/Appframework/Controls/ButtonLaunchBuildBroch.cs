using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Opens the build-the-tower activity from a record view (a site that offers it).</summary>
public class ButtonLaunchBuildBroch : ShellButton
{
    /// <summary>The activity; the one in the scene when unset.</summary>
    public BuildBroch? activity;

    public override void ButtonClicked() => LaunchBuildBroch();

    public void LaunchBuildBroch()
    {
        var target = activity.IsAlive() ? activity : SceneObject.FindObjectOfType<BuildBroch>(includeInactive: true);
        if (target is null)
        {
            Log.Warning("There is no build-the-tower activity in this scene.");
            return;
        }
        target.Btn_Enter_BuildBroch();
    }
}
