using Sinkhole.Platform.Dialog;

namespace Sinkhole.Platform.Ads;

/// <summary>Draws the overlay in the window.</summary>
internal static class OverlayPainter
{
    public static void Paint(LocalAdMediation? ads, ModalAlertDialog? dialog, float bannerPixels)
    {
    }
}
