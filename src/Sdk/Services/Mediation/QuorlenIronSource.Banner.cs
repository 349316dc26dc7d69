/*
 * Draws a coloured box behind the visible banner on each GUI pass and, while doing so, stores the
 * two banner heights that the height query returns.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Platform.Ads;
using Sinkhole.Sdk.Core;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;

namespace Sinkhole.Sdk.Services.Mediation;

// The coloured backdrop behind the banner, and the banner height it measures.
public sealed partial class QuorlenIronSource
{
    static readonly Vector4 Magenta = new(1f, 0f, 1f, 1f);
    static Vector4? _bannerBGTexture;

    protected override void OnGUI()
    {
        if (!Application.IsFocused) return;
        // The colour is looked up once and kept until the statics are reset; a missing colour
        // shows as magenta.
        _bannerBGTexture ??= SDKConfig.GetConfigSafe(Keys.COLOR_BANNER_BACKGROUND_COLOR) is Vector4 c ? c : Magenta;
        if (!_isBannerEnabled || !_bannerShown) return;
        float h = Screen.Height;
        _bannerNoScaledHeight = ScreenSizeUtils.DPToPixels(50f);
        float reference = _screenResolutionHeight > 0f ? _screenResolutionHeight : h;
        // If 50 dp is 150 pixels and the screen shrank from 2400 to 1200, the height is 150 * 0.5
        // = 75.
        _bannerHeight = _bannerNoScaledHeight * (h / reference);
        BackdropBox.Draw(0f, MathF.Ceiling(h - _bannerHeight), Screen.Width, MathF.Ceiling(_bannerHeight), _bannerBGTexture.Value);
    }
}
