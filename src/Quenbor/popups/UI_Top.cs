using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>The top bar of the play screen: the player's gold (tapping it opens the shop at its gold tab when no popup is
/// open) and the host through which any part of the game shows a toast.</summary>
public sealed class UI_Top : SingletonBehaviour<UI_Top>, IToastShower
{
    /// <summary>The visible bar.</summary>
    public GameObject OBJ_Top = null!;
    public Text TXT_Title = null!;
    public Text TXT_Gold = null!;
    public Button BTN_Gold = null!;
    /// <summary>The toast <see cref="CreateToast(string)"/> copies.</summary>
    public Template<QZ_Toast> pfb_Toast = null!;

    protected override void Awake() => BTN_Gold.onClick.AddListener(Click_Gold);

    // The bar shows the gold whenever it changes, wherever it was spent or won.
    protected override void Start()
    {
        if (TopData.Exists) TopData.Instance.Stock(EITEM_ID.GOLD).Bind(this, _ => CheckGold(), now: false);
    }

    void IToastShower.ShowToast(string text) => CreateToast(text);

    void Click_Gold()
    {
        if (!PopupManager.PopUpCheck()) return;
        PopupManager.Instance.PopUpShop(null, ESHOP.GOLD);
    }

    /// <summary>Shows the player's gold with thousands separators.</summary>
    public void CheckGold() => TXT_Gold.text = QZ_Util.GetCommaText(TopData.Instance.CheckItem((int)EITEM_ID.GOLD));

    /// <summary>A toast with <paramref name="_s"/>, at normal speed.</summary>
    public QZ_Toast CreateToast(string _s)
    {
        var toast = NewToast();
        toast.CreateToast(_s);
        return toast;
    }

    /// <summary>A toast with <paramref name="_s"/> whose animation plays at <paramref name="_f"/> (0.5 stays twice as long).</summary>
    public QZ_Toast CreateToast(string _s, float _f)
    {
        var toast = NewToast();
        toast.CreateToast(_s, _f);
        return toast;
    }

    /// <summary>Tells the player in a toast why a tap brought nothing (no ad to be had, a page that would not open), so it
    /// is not taken for a fault; silent where no top bar is on screen.</summary>
    public static void Tell(string _sKey)
    {
        if (Exists) Toasts.Tell(Instance.engine, _sKey);
    }

    /// <summary>How far a toast shown while others still play stands from the one before, in canvas units: below it,
    /// since the toasts hang from under the bar.</summary>
    public float fToastSpacing = -150;

    readonly List<QZ_Toast> _toasts = new();

    // Toasts go on the top-level canvas, over the bar and over any popup; one shown while others play stands below
    // them, so that two toasts of the same frame are both read.
    QZ_Toast NewToast()
    {
        var root = transform;
        while (root.parent is not null) root = root.parent;
        _toasts.RemoveAll(static t => t.gameObject.isDestroyed);
        // Made asleep and placed first: its animation moves it from where it stands as it wakes.
        var toast = pfb_Toast.Instantiate(root, active: false);
        var rt = toast.GetComponent<RectTransform>();
        if (rt is not null) rt.anchoredPosition += new System.Numerics.Vector2(0, fToastSpacing * _toasts.Count);
        toast.gameObject.SetActive(true);
        _toasts.Add(toast);
        return toast;
    }

    /// <summary>The toasts still playing.</summary>
    public int liveToasts
    {
        get
        {
            _toasts.RemoveAll(static t => t.gameObject.isDestroyed);
            return _toasts.Count;
        }
    }

    /// <summary>Shows or hides the bar.</summary>
    public void TopEnable(bool _b) => OBJ_Top.SetActive(_b);

    /// <summary>Sets the bar's title.</summary>
    public void SetTop(string _s) => TXT_Title.text = _s;
}
