using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>On a picture: opens the nearest pop-up above it with the picture and its caption.</summary>
public class GalleryPopUpLauncher : Component
{
    public RawImage? rawImageComponent;
    public Text? caption;

    public void Btn_Click()
    {
        var popUp = GetComponentInParent<GalleryImagePopUp>();
        if (popUp is null || !rawImageComponent.IsAlive()) return;
        popUp.LaunchImage(rawImageComponent.texture, caption);
    }
}
