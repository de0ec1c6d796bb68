using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;

namespace Quenbor.Popups;

/// <summary>The consent asked before the first game: the terms of service and the privacy policy with links to both, and
/// a consent switch, the only way out. Hiding it leaves a button that brings it back; the consent is stored for good.</summary>
public sealed class POP_Terms : IPOP
{
    public Button BTN_Exit = null!;
    public Button BTN_Service = null!, BTN_Policy = null!;
    /// <summary>The consent switch.</summary>
    public Toggle TOG_Terms = null!;
    /// <summary>Brings the hidden popup back.</summary>
    public Button BTN_Re = null!;
    public Text TXT_Title = null!, TXT_Service = null!, TXT_Policy = null!, TXT_Check = null!;

    protected override Button? DefaultButton => BTN_Service;

    protected override bool KeysReachSwitches => true;

    protected override void Awake()
    {
        base.Awake();
        BTN_Exit.onClick.AddListener(Click_Hide);
        BTN_Service.onClick.AddListener(() => OpenLink(OptionLinks.Terms));
        BTN_Policy.onClick.AddListener(() => OpenLink(OptionLinks.Privacy));
        TOG_Terms.onValueChanged.AddListener(Change_Terms);
        BTN_Re.onClick.AddListener(Click_Re);
        TXT_Title.text = QZ_Util.GetString("약관");
        TXT_Service.text = QZ_Util.GetString("서비스 이용약관");
        TXT_Policy.text = QZ_Util.GetString("개인정보 취급방침");
        TXT_Check.text = QZ_Util.GetString("동의합니다");
        BTN_Re.gameObject.SetActive(false);
    }

    /// <summary>Opens the consent; it reports only <see cref="EDelegate.CHECK"/>.</summary>
    /// <param name="_bFirst">Not used.</param>
    public void PopUpTerms(EnumDelegate? _cFunc, bool _bFirst) => PopUpStart(_cFunc, false, false);

    void Change_Terms(bool _b)
    {
        // Turning the switch off does nothing; one turned on during the grow is turned back so it can be pressed again.
        if (!_b) return;
        if (!bInputPossible)
        {
            TOG_Terms.SetIsOnWithoutNotify(false);
            return;
        }
        engine.services.Get<IPreferences>().SetInt(PrefKey.TERMS, 1);
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CHECK);
    }

    void Click_Hide()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        BTN_Re.gameObject.SetActive(true);
        FakeClose();
    }

    void Click_Re()
    {
        PopupSound.Play(ESFX.Click);
        FakeOpen();
        BTN_Re.gameObject.SetActive(false);
    }

    void OpenLink(string name)
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        OptionLinks.Open(engine, name);
    }

    /// <summary>The back key hides the popup instead of closing it: the game cannot go on without consent.</summary>
    public override void PopUpExit() => Click_Hide();

    /// <summary>Hidden, the popup leaves the keys only the button that brings it back (Enter presses it).</summary>
    protected override Transform FocusRoot => BTN_Re.gameObject.activeInHierarchy ? BTN_Re.transform : base.FocusRoot;
}
