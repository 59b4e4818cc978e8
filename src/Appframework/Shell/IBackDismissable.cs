namespace Tarnwick.Appframework;

/// <summary>Something shown over the screen (a pop-up, a dialog) that Escape and Back close before anything behind it.</summary>
public interface IBackDismissable
{
    /// <summary>True while it is on screen and can be closed.</summary>
    bool ShownForBack { get; }

    /// <summary>Closes it as its own way out (its close or skip button) would.</summary>
    void DismissOnBack();
}
