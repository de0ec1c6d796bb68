using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The views of a native ad's layout that the ad knows about.</summary>
public enum NativeAdViewKind { Image, Icon, AdChoices, Headline, Advertiser, CallToAction }

/// <summary>One loaded native ad: its assets, and the views of the layout showing it, which take the player's clicks.</summary>
/// <remarks>A native ad lives on one layout at a time: each kind of view has one object, so registering the views of a
/// second layout takes them from the first, whose views stop answering clicks.</remarks>
public sealed class NativeAd
{
    readonly IAdUnitBackend _backend;
    readonly NativeAdAssets _assets;
    readonly Dictionary<NativeAdViewKind, List<GameObject>> _views = new();
    bool _impressionRecorded;

    internal NativeAd(IAdUnitBackend backend, NativeAdLoader loader, NativeAdAssets assets)
    {
        _backend = backend;
        this.loader = loader;
        _assets = assets;
    }

    /// <summary>The loader that loaded the ad, which reports its clicks.</summary>
    public NativeAdLoader loader { get; }

    public string headline => _assets.headline;
    public string advertiser => _assets.advertiser;
    public string callToAction => _assets.callToAction;
    public Texture? icon => _assets.icon;
    public Texture? adChoicesLogo => _assets.adChoicesLogo;
    public IReadOnlyList<Texture> images => _assets.images;

    /// <summary>The objects registered for a kind of view (empty when none).</summary>
    public IReadOnlyList<GameObject> ViewsOf(NativeAdViewKind kind) => _views.TryGetValue(kind, out var v) ? v : [];

    /// <summary>Registers the objects showing the ad's images; returns how many were taken.</summary>
    public int RegisterImages(IReadOnlyList<GameObject> images) => Register(NativeAdViewKind.Image, images);

    public bool RegisterIcon(GameObject go) => Register(NativeAdViewKind.Icon, [go]) == 1;
    public bool RegisterAdChoices(GameObject go) => Register(NativeAdViewKind.AdChoices, [go]) == 1;
    public bool RegisterHeadline(GameObject go) => Register(NativeAdViewKind.Headline, [go]) == 1;
    public bool RegisterAdvertiser(GameObject go) => Register(NativeAdViewKind.Advertiser, [go]) == 1;
    public bool RegisterCallToAction(GameObject go) => Register(NativeAdViewKind.CallToAction, [go]) == 1;

    int Register(NativeAdViewKind kind, IReadOnlyList<GameObject> objects)
    {
        foreach (var old in ViewsOf(kind))
            if (!old.isDestroyed && old.GetComponent<NativeAdView>() is { } view && view.ad == this) view.ad = null;
        var taken = objects.Where(go => !go.isDestroyed).ToList();
        foreach (var go in taken)
        {
            var view = go.GetComponent<NativeAdView>() ?? go.AddComponent<NativeAdView>();
            view.ad = this;
            // A text takes no pointer by itself; a registered one must, so the player can click it.
            if (go.GetComponent<Graphic>() is { } graphic) graphic.raycastTarget = true;
        }
        _views[kind] = taken;
        if (taken.Count > 0 && !_impressionRecorded)
        {
            _impressionRecorded = true;
            loader.RaiseImpression();
        }
        return taken.Count;
    }

    /// <summary>The player clicked one of the ad's views: the network opens the advertiser's page.</summary>
    public void Click() => _backend.NativeClicked(this);
}

/// <summary>Marks a registered view of a native ad and hands its clicks to the ad.</summary>
public sealed class NativeAdView : UIBehaviour, IPointerClickHandler
{
    /// <summary>The ad the view shows; null once another layout took the ad's views.</summary>
    public NativeAd? ad { get; internal set; }

    public void OnPointerClick(PointerEventData e) => ad?.Click();
}
