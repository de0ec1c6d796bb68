using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;

namespace Quenbor.Services;

/// <summary>A native ad's layout: the ad's pictures and texts in their places, and an exit button. Filled hidden; the
/// one who asked for it shows it with <see cref="ShowNative"/>.</summary>
public sealed class QZ_NativeObj : Behaviour
{
    /// <summary>Root of the visible ad content.</summary>
    public GameObject? ugui_OBJ_Native;

    /// <summary>The main picture (the ad's image view), the icon and the ad-choices logo.</summary>
    public RawImage? ugui_IMG_Main, ugui_IMG_Logo, ugui_IMG_Info;

    public Text? ugui_TXT_Headline, ugui_TXT_Advertiser;

    /// <summary>The call to action (the ad's call-to-action view).</summary>
    public Text? ugui_TXT_Call;

    NativeAd? _cNative;

    /// <summary>The network's ad this layout shows, if it was filled with one.</summary>
    public NativeAd? cNative => _cNative;

    /// <summary>Puts the assets in their places and registers the views with the ad; the content is then hidden in any case.</summary>
    public void uguiSetNative(NativeAdClass _c, NativeAd? _cNative)
    {
        if (_cNative is not null)
        {
            this._cNative = _cNative;
            Put(ugui_IMG_Main, _c.TEX_Main);
            Put(ugui_IMG_Logo, _c.TEX_Logo);
            Put(ugui_IMG_Info, _c.TEX_Info);
            if (ugui_TXT_Headline is not null) ugui_TXT_Headline.text = _c.sHeadline;
            if (ugui_TXT_Advertiser is not null) ugui_TXT_Advertiser.text = _c.sAdvertiser;
            if (ugui_TXT_Call is not null) ugui_TXT_Call.text = _c.sCall;
            RegisterViews();
        }
        ugui_OBJ_Native?.SetActive(false);
    }

    /// <summary>Hands this layout's views to its ad, taking them from any other layout showing the same ad.</summary>
    public void RegisterViews()
    {
        if (_cNative is not { } ad) return;
        if (ugui_IMG_Main is not null) ad.RegisterImages([ugui_IMG_Main.gameObject]);
        if (ugui_IMG_Logo is not null) ad.RegisterIcon(ugui_IMG_Logo.gameObject);
        if (ugui_IMG_Info is not null) ad.RegisterAdChoices(ugui_IMG_Info.gameObject);
        if (ugui_TXT_Headline is not null) ad.RegisterHeadline(ugui_TXT_Headline.gameObject);
        if (ugui_TXT_Advertiser is not null) ad.RegisterAdvertiser(ugui_TXT_Advertiser.gameObject);
        if (ugui_TXT_Call is not null) ad.RegisterCallToAction(ugui_TXT_Call.gameObject);
    }

    static void Put(RawImage? image, Texture? texture)
    {
        if (image is null) return;
        image.texture = texture;
        // No picture for a place: leave the place empty rather than a flat rectangle.
        image.gameObject.SetActive(texture is not null);
    }

    /// <summary>Shows or hides the ad content.</summary>
    public void ShowNative(bool _b) => ugui_OBJ_Native?.SetActive(_b);

    /// <summary>The exit button: the layout goes at once and the one below it comes back.</summary>
    public void Click_Exit()
    {
        engine.Destroy(gameObject);
        QZ_Ads.Instance.NativeCheck();
    }
}
