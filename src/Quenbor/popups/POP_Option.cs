using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Playfield;

namespace Quenbor.Popups;

/// <summary>The controls of the options' settings page.</summary>
public sealed class POP_Option_Setting
{
    public Text TXT_Title = null!, TXT_Sound = null!, TXT_Music = null!, TXT_Notification = null!, TXT_Vibration = null!,
        TXT_Langauge = null!, TXT_Login = null!, TXT_Evaluation = null!, TXT_MoreGame = null!;
    public Image IMG_Sound = null!, IMG_Music = null!, IMG_Notification = null!, IMG_Vibration = null!;
    /// <summary>Icons: element 0 on, element 1 off.</summary>
    public Sprite?[] SPR_Sound = new Sprite?[2], SPR_Music = new Sprite?[2], SPR_Notification = new Sprite?[2], SPR_Vibration = new Sprite?[2];
    public Button BTN_Exit = null!;
    public Slider SLD_Sound = null!, SLD_Music = null!;
    public Toggle TOG_Notification = null!, TOG_Vibration = null!;
    public Button BTN_Langauge = null!, BTN_Login = null!, BTN_Evaluation = null!, BTN_MoreGame = null!, BTN_License = null!,
        BTN_Service = null!, BTN_Policy = null!, BTN_Quit = null!, BTN_Home = null!;
    public Text TXT_License = null!, TXT_Service = null!, TXT_Policy = null!, TXT_Version = null!;
    /// <summary>The account dialog's button, beside sign-out while signed in to a game-services server.</summary>
    public Button BTN_Account = null!;
    public Text TXT_Account = null!;
    /// <summary>The desktop's switch between filling the monitor and a window.</summary>
    public Toggle TOG_Fullscreen = null!;
    public Text TXT_Fullscreen = null!;
    /// <summary>Less movement on screen: no shake of the picture, shorter interface animations, no particle bursts.</summary>
    public Toggle TOG_ReducedMotion = null!;
    public Text TXT_ReducedMotion = null!;
    /// <summary>The colour-blind marks of the balls' levels.</summary>
    public Toggle TOG_BallMarks = null!;
    public Text TXT_BallMarks = null!;
}

/// <summary>The language panel of the options.</summary>
public sealed class POP_Option_Langauge
{
    public GameObject OBJ_Lang = null!;
    /// <summary>Parent of the language rows.</summary>
    public Transform TRM_Content = null!;
    public Template<POP_Option_LangChild> PRB_Lang = null!;
    public Button BTN_Exit = null!;
    /// <summary>Keeps exactly one language row on.</summary>
    public ToggleGroup? cGroup;
}

/// <summary>The player's settings and the game's links: volumes, switches, language, sign-in, rate, other games, terms,
/// privacy, quit and home. Every setting takes effect and goes into the record at once; the record is saved when the
/// popup is left.</summary>
public sealed class POP_Option : IPOP
{
    public POP_Option_Setting cSetting = new();
    public POP_Option_Langauge cLang = new();
    /// <summary>The rows, their controls and the button pairs, placed right to left while the language reads that way.</summary>
    public LayoutMirror cMirror = new();
    /// <summary>The language rows of this opening.</summary>
    public readonly List<POP_Option_LangChild> list_Lang = new();

    /// <summary>The language's own name, by <see cref="ELANG"/> value; empty for values without one.</summary>
    public static string LanguageName(ELANG _e) => _e switch
    {
        ELANG.EN => "ENGLISH",
        ELANG.KR => "한국어",
        ELANG.DE => "Deutsch",
        ELANG.JP => "日本語",
        ELANG.TW => "中文",
        ELANG.HI_IN => "हिन्दी",
        ELANG.FR => "français",
        ELANG.ES => "Español",
        ELANG.PT => "português",
        ELANG.IT => "Italiano",
        ELANG.RU => "ру\u0301сский язы\u0301к",
        ELANG.UR => "ا\u064Fردو",
        ELANG.TH => "ภาษาไทย",
        ELANG.VI => "Tiếng Việt",
        ELANG.FIL => "Tagalog",
        _ => "",
    };

    TopData Top => TopData.Instance;
    PlayerData Data => Top.cPlayerData;

    protected override Button? DefaultButton => cSetting.BTN_Exit;

    protected override bool KeysReachSwitches => true;

    /// <summary>While the language panel is shown it covers the settings, and the keys reach only its rows and exit.</summary>
    protected override Transform FocusRoot => cLang.OBJ_Lang.activeSelf ? cLang.OBJ_Lang.transform : base.FocusRoot;

    /// <summary>Opens the options with the language rows, one per language, the current one on.</summary>
    public void PopUpOption(EnumDelegate? _e)
    {
        PopUpStart(_e, false, false);
        for (var lang = ELANG.EN; lang <= ELANG.FIL; lang++)
        {
            var row = cLang.PRB_Lang.Instantiate(cLang.TRM_Content);
            row.TOG_Lang.group = cLang.cGroup;
            row.SetData(this, lang, lang == Top.eLang);
            cMirror.Add(row.IMG_Box.rectTransform);
            cMirror.Add(row.TXT_Lang.rectTransform);
            list_Lang.Add(row);
        }
        TextSet();
        MirrorSet();
    }

    /// <summary>Whether a language reads right to left (its own name does).</summary>
    public static bool RightToLeft(ELANG _e) => TextShaper.IsRightToLeft(LanguageName(_e));

    /// <summary>Places the rows for the reading direction of the current language.</summary>
    void MirrorSet()
    {
        bool rtl = RightToLeft(Top.eLang);
        cMirror.Set(rtl);
        PlaceLoginButtons();
        // A name in a left-to-right script still starts beside its check, which is on the right in right to left.
        foreach (var row in list_Lang)
            row.TXT_Lang.alignment = rtl && !TextShaper.IsRightToLeft(row.TXT_Lang.text) ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
    }

    protected override void Start()
    {
        var s = cSetting;
        // Set before the listeners, so the stored values do not count as changes.
        s.SLD_Music.SetValueWithoutNotify(Data.fBGMVolume);
        s.SLD_Sound.SetValueWithoutNotify(Data.fSNEFVolume);
        s.TOG_Notification.SetIsOnWithoutNotify(Data.bNotification);
        s.TOG_Vibration.SetIsOnWithoutNotify(Data.bVibration);
        // Follows the window when the player switches it with F11 or Alt+Enter while the options are open.
        Display?.fullscreen.Bind(this, s.TOG_Fullscreen.SetIsOnWithoutNotify);
        s.TOG_ReducedMotion.SetIsOnWithoutNotify(Data.bReducedMotion);
        s.TOG_BallMarks.SetIsOnWithoutNotify(Data.bBallMarks);
        ShowVolumeIcons();
        CheckLogInOut(false);
        s.SLD_Sound.onValueChanged.AddListener(Change_Sound);
        s.SLD_Music.onValueChanged.AddListener(Change_Music);
        s.TOG_Notification.onValueChanged.AddListener(Change_Notification);
        s.TOG_Vibration.onValueChanged.AddListener(Change_Vibration);
        s.TOG_Fullscreen.onValueChanged.AddListener(Change_Fullscreen);
        s.TOG_ReducedMotion.onValueChanged.AddListener(Change_ReducedMotion);
        s.TOG_BallMarks.onValueChanged.AddListener(Change_BallMarks);
        s.BTN_Langauge.onClick.AddListener(Click_Language);
        s.BTN_Login.onClick.AddListener(Click_Login);
        s.BTN_Account.onClick.AddListener(Click_Account);
        s.BTN_Evaluation.onClick.AddListener(() => Click_Link(OptionLinks.Store));
        s.BTN_MoreGame.onClick.AddListener(() => Click_Link(OptionLinks.MoreGames));
        s.BTN_Exit.onClick.AddListener(PopUpExit);
        s.BTN_License.onClick.AddListener(() => Click_Link(OptionLinks.Licence));
        s.BTN_Service.onClick.AddListener(() => Click_Link(OptionLinks.Terms));
        s.BTN_Policy.onClick.AddListener(() => Click_Link(OptionLinks.Privacy));
        s.BTN_Quit.onClick.AddListener(Click_Quit);
        s.BTN_Home.onClick.AddListener(Click_Home);
        cLang.BTN_Exit.onClick.AddListener(Click_LanguageClose);
        s.BTN_License.gameObject.SetActive(false);
    }

    /// <summary>Writes every label in the current language.</summary>
    public void TextSet()
    {
        var s = cSetting;
        s.TXT_Title.text = QZ_Util.GetString("설정");
        s.TXT_Sound.text = QZ_Util.GetString("효과음");
        s.TXT_Music.text = QZ_Util.GetString("배경음");
        s.TXT_Notification.text = QZ_Util.GetString("알림");
        s.TXT_Vibration.text = QZ_Util.GetString("진동");
        s.TXT_Fullscreen.text = QZ_Util.GetString("전체 화면");
        s.TXT_ReducedMotion.text = QZ_Util.GetString("움직임 줄이기");
        s.TXT_BallMarks.text = QZ_Util.GetString("공 레벨 표시");
        s.TXT_Langauge.text = QZ_Util.GetString("언어");
        if (LanguageName(Top.eLang) is { Length: > 0 } name) s.TXT_Langauge.text = QZ_Util.GetString(name);
        s.TXT_Login.text = QZ_Util.GetString(Top.CheckLogin() ? "로그아웃" : "로그인");
        s.TXT_Account.text = QZ_Util.GetString("계정 관리");
        s.TXT_Evaluation.text = QZ_Util.GetString("평가하기");
        s.TXT_MoreGame.text = QZ_Util.GetString("다른 게임들");
        s.TXT_License.text = QZ_Util.GetString("라이센스");
        s.TXT_Service.text = QZ_Util.GetString("서비스 이용약관");
        s.TXT_Policy.text = QZ_Util.GetString("개인정보 처리방침");
        s.TXT_Version.text = QZ_Util.GetString("버전 : {0}", engine.services.Get<IApplicationServices>().version);
    }

    // ---------------------------------------------------------------- volumes and switches

    void ShowVolumeIcons()
    {
        var s = cSetting;
        s.IMG_Sound.sprite = s.SPR_Sound[Data.fSNEFVolume > 0 ? 0 : 1];
        s.IMG_Music.sprite = s.SPR_Music[Data.fBGMVolume > 0 ? 0 : 1];
    }

    void Change_Sound(float f)
    {
        Data.fSNEFVolume = f;
        ShowVolumeIcons();
        Round?.VolumeSet();
    }

    void Change_Music(float f)
    {
        Data.fBGMVolume = f;
        ShowVolumeIcons();
        Round?.VolumeSet();
    }

    void Change_Notification(bool b)
    {
        PopupSound.Play(ESFX.Click);
        cSetting.IMG_Notification.sprite = cSetting.SPR_Notification[b ? 0 : 1];
        Data.bNotification = b;
        // The messaging service reads this at the next start to decide whether to register for pushes.
        engine.services.Get<IPreferences>().SetInt(PrefKey.PUSH, b ? 0 : 1);
    }

    void Change_Vibration(bool b)
    {
        PopupSound.Play(ESFX.Click);
        cSetting.IMG_Vibration.sprite = cSetting.SPR_Vibration[b ? 0 : 1];
        Data.bVibration = b;
    }

    IDisplayMode? Display => engine.services.TryGet<IDisplayMode>();

    /// <summary>The play scene, when it is up: the options take effect there at once.</summary>
    IRoundOptions? Round => Answerers.Find<IRoundOptions>(engine);

    void Change_Fullscreen(bool b)
    {
        PopupSound.Play(ESFX.Click);
        // The window keeps this with its place, so the next start opens the same way.
        if (Display is { } display) display.fullscreen.value = b;
    }

    void Change_ReducedMotion(bool b)
    {
        PopupSound.Play(ESFX.Click);
        Data.bReducedMotion = b;
        DisplaySet();
    }

    void Change_BallMarks(bool b)
    {
        PopupSound.Play(ESFX.Click);
        Data.bBallMarks = b;
        DisplaySet();
    }

    // In force at once, over a game in progress too.
    void DisplaySet()
    {
        if (Round is { } round) round.DisplaySet();
        else ReducedMotion.Apply(engine, Data.bReducedMotion);
    }

    // ---------------------------------------------------------------- sign-in

    /// <summary>Refreshes the sign-in label; with <paramref name="_bOut"/> also drops the local save and starts afresh.</summary>
    public void CheckLogInOut(bool _bOut)
    {
        cSetting.TXT_Login.text = QZ_Util.GetString(Top.CheckLogin() ? "로그아웃" : "로그인");
        PlaceLoginButtons();
        if (!_bOut) return;
        cSetting.TXT_Login.text = QZ_Util.GetString("로그인");
        engine.services.Get<IPreferences>().DeleteKey(PrefKey.SaveData);
        StartCoroutine(RestartRoutine());
    }

    System.Collections.IEnumerator RestartRoutine()
    {
        yield return null;
        Top.DataReset();
        yield return null;
    }

    void Click_Login()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        if (Top.CheckLogin())
        {
            // Signing out drops the local copy and starts afresh as a guest.
            QZ_Login.Instance.SignOut(null);
            CheckLogInOut(true);
            return;
        }
        Top.Save(false, false);
        QZ_Login.Instance.SignIn(Delegate_SignIn);
    }

    /// <summary>The account of a player signed in to a game-services server; null as guest or on the local profile.</summary>
    IAccountControl? Account => Top.CheckLogin() ? engine.services.TryGet<IGameServices>() as IAccountControl : null;

    /// <summary>The account button shares the sign-out row while there is an account to manage.</summary>
    void PlaceLoginButtons()
    {
        bool account = Account is not null;
        cSetting.BTN_Account.gameObject.SetActive(account);
        var login = cSetting.BTN_Login.rectTransform;
        login.sizeDelta = new System.Numerics.Vector2(account ? 410 : 840, login.sizeDelta.Y);
        login.anchoredPosition = new System.Numerics.Vector2(account ? (cMirror.rightToLeft ? 215 : -215) : 0, login.anchoredPosition.Y);
    }

    /// <summary>The account dialog's wording, as text keys.</summary>
    static readonly AccountTexts AccountWording = new("계정 관리", "비밀번호", "새 비밀번호", "비밀번호 변경",
        "비밀번호를 변경했습니다. 다른 기기는 로그아웃되었습니다", "모든 기기에서 로그아웃", "계정 삭제",
        "한 번 더 누르면 계정과 저장된 게임, 점수가 모두 삭제됩니다", "먼저 비밀번호를 입력하세요", "잠시만 기다려 주세요...",
        "요청을 처리하지 못했습니다", "닫기");

    void Click_Account()
    {
        if (!bInputPossible || Account is not { } account) return;
        PopupSound.Play(ESFX.Click);
        AccountDialog.Open(engine, account, AccountWording, k => QZ_Util.GetString(k), signedOut =>
        {
            if (!signedOut || isClosing) return;
            // Signed out everywhere or the account deleted: as after signing out here, the next start is a guest's.
            QZ_Login.Instance.SetAutoLogin(false);
            CheckLogInOut(true);
        });
    }

    void Delegate_SignIn(bool _bComplete)
    {
        if (isClosing) return;
        CheckLogInOut(false);
        // A load that completed while the account is still not signed in leaves a guest record that is not the player's.
        if (!_bComplete || Top.CheckLogin()) return;
        engine.services.Get<IPreferences>().DeleteKey(PrefKey.SaveData);
        StartCoroutine(RestartRoutine());
    }

    // ---------------------------------------------------------------- links, quit, home, exit

    void Click_Link(string name)
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        OptionLinks.Open(engine, name);
    }

    void Click_Quit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        PopupManager.Instance.PopUpBase(Delegate_Quit, QZ_Util.GetString("게임 종료"), QZ_Util.GetString("게임을 종료 하시겠습니까?"));
    }

    void Delegate_Quit(EDelegate _eD, object[] value)
    {
        if (_eD != EDelegate.CHECK) return;
        Top.Save(true, false);
        QZ_Util.LogEvent("Game", "Quit", Top.nCnt);
        engine.services.Get<IApplicationServices>().Quit();
    }

    void Click_Home()
    {
        if (!bInputPossible) return;
        Top.Save(false, false);
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.RESET);
    }

    /// <summary>The exit button and the back key (which closes the whole popup, the language panel too).</summary>
    public override void PopUpExit()
    {
        if (!bInputPossible) return;
        Top.Save(false, false);
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }

    // ---------------------------------------------------------------- language

    void Click_Language()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        cLang.OBJ_Lang.SetActive(true);
    }

    void Click_LanguageClose()
    {
        PopupSound.Play(ESFX.Click);
        cLang.OBJ_Lang.SetActive(false);
    }

    /// <summary>Switches the interface language: every text on screen is translated again and takes the game font.</summary>
    public void Change_Langauge(ELANG _e)
    {
        if (QZ_Util.SwitchLanguage(() => Top.SetChangeLanguage(_e, false))) cLang.OBJ_Lang.SetActive(false);
        TextSet();
        MirrorSet();
        Round?.TitleLangCheck();
    }
}

/// <summary>One row of the language panel: the language's own name and a switch that is on for the current language.</summary>
public sealed class POP_Option_LangChild : Behaviour
{
    public POP_Option? cOption;
    public Toggle TOG_Lang = null!;
    public Text TXT_Lang = null!;
    /// <summary>The check's box, beside the name.</summary>
    public Image IMG_Box = null!;
    public ELANG eLang;

    /// <summary>Fills the row; <paramref name="_b"/> marks the current language (without counting as a choice).</summary>
    public void SetData(POP_Option _cOption, ELANG _e, bool _b)
    {
        cOption = _cOption;
        eLang = _e;
        TOG_Lang.SetIsOnWithoutNotify(_b);
        TOG_Lang.onValueChanged.AddListener(on =>
        {
            if (!on) return;
            PopupSound.Play(ESFX.Click);
            cOption.Change_Langauge(eLang);
        });
        QZ_Util.TextChanger(false, transform);
        if (POP_Option.LanguageName(_e) is { Length: > 0 } name) TXT_Lang.text = QZ_Util.GetString(name);
    }
}
