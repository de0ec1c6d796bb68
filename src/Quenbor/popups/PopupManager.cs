using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Input;
using Quenbor.Platform.Services;
using Quenbor.Services;
using Quenbor.Tuning;

namespace Quenbor.Popups;

/// <summary>Creates every popup from its template, keeps the stack of open popups and turns the back key into closing the
/// topmost popup or, with none open, into the quit question.</summary>
/// <remarks>Keys go to the topmost popup only (see <see cref="IPOP"/>). Popups whose screens do not exist yet open a
/// notice saying the feature is on its way, passing the notice's result to the opener.</remarks>
public sealed class PopupManager : SingletonBehaviour<PopupManager>
{
    /// <summary>Where popups are created; the manager's own transform when the scene sets none.</summary>
    public Transform? trm_Parent;

    /// <summary>Kept with the manager's fields; no step uses it.</summary>
    public Transform? trm_ParentMenu;

    /// <summary>Template of the result popup.</summary>
    public Template<POP_Result> prb_Result = null!;

    /// <summary>Template of the physics tuning panel.</summary>
    public Template<POP_ManualSetting> prb_ManualSetting = null!;

    /// <summary>Template of the general popup (yes/no, notice, free skin, roulette prize).</summary>
    public Template<POP_Default> prb_Default = null!;

    /// <summary>Seconds after a popup opens before keys answer it: a drop key hit just as a game ends must not take the continue.</summary>
    public const float KeyGuardSeconds = 0.5f;

    /// <summary>The open popups of the running engine.</summary>
    public static PopupStack cStack => PopupStack.Instance;

    protected override void Awake() => trm_Parent ??= transform;

    // ---------------------------------------------------------------- the stack

    /// <summary>True when no popup is open.</summary>
    public static bool PopUpCheck() => cStack.Count == 0;

    /// <summary>Puts a popup on the stack.</summary>
    public static void AddPopUp(IPOP _cPOP) => cStack.Push(_cPOP);

    /// <summary>Takes a closing popup off the stack.</summary>
    /// <remarks>The closing popup is the top in every close the game makes; taking that popup rather than whatever is on top
    /// keeps the stack right even if a callback opened another popup before returning.</remarks>
    public static void DestroyPopUp(IPOP _cPOP)
    {
        if (cStack.Peek() != _cPOP) DevConsole.Warn($"Popup {_cPOP.name} closed while not the topmost.");
        cStack.Remove(_cPOP);
    }

    // ---------------------------------------------------------------- opening

    /// <summary>The result of the round in play; with <paramref name="_bFirst"/> it offers one continue.</summary>
    public POP_Result PopUpResult(EnumDelegate? _cFunc, bool _bFirst)
    {
        var pop = prb_Result.Instantiate(trm_Parent!);
        pop.PopUpResult(_cFunc, _bFirst);
        return pop;
    }

    /// <summary>The result of a game with its story given by the caller.</summary>
    public POP_Result PopUpResult(EnumDelegate? _cFunc, bool _bFirst, RoundSummary _cSummary)
    {
        var pop = prb_Result.Instantiate(trm_Parent!);
        pop.PopUpResult(_cFunc, _bFirst, _cSummary);
        return pop;
    }

    /// <summary>The roulette's prize, with the offer to double it for a rewarded ad.</summary>
    public POP_Default PopUpRewardRoulette(EnumDelegate? _cFunc, EROULETTE _eItem, int _nEA) =>
        Default(p => p.PopUpRewardRoulette(_cFunc, _eItem, _nEA));

    /// <summary>A skin to try for this game, for a rewarded ad.</summary>
    public POP_Default PopUpFreeSkin(EnumDelegate? _cFunc, Table_BallData _cSkin) => Default(p => p.PopUpFreeSkin(_cFunc, _cSkin));

    /// <summary>A message with a confirm button.</summary>
    public POP_Default PopUpNotice(EnumDelegate? _cFunc, string _sTitle, string _sInfo) => Default(p => p.PopUpNotice(_cFunc, _sTitle, _sInfo));

    /// <summary>A yes/no question.</summary>
    public POP_Default PopUpBase(EnumDelegate? _cFunc, string _sTitle, string _sInfo) => Default(p => p.PopUpBase(_cFunc, _sTitle, _sInfo));

    POP_Default Default(Action<POP_Default> open)
    {
        var pop = prb_Default.Instantiate(trm_Parent!);
        open(pop);
        return pop;
    }

    /// <summary>The physics tuning panel over the running game.</summary>
    public POP_ManualSetting PopUpManualSetting(EnumDelegate? _cFunc)
    {
        var pop = prb_ManualSetting.Instantiate(trm_Parent!);
        pop.PopUpManualSetting(_cFunc);
        return pop;
    }

    /// <summary>The daily roulette (coming).</summary>
    public POP_Default PopUpRoulette() => Coming(null, "룰렛");

    /// <summary>The terms consent (coming).</summary>
    public POP_Default PopUpTerms(EnumDelegate? _cFunc) => Coming(_cFunc, "약관");

    /// <summary>The how-to-play guide (coming).</summary>
    public POP_Default PopUpGuide() => Coming(null, "HOW TO");

    /// <summary>The options (coming).</summary>
    public POP_Default PopUpOption(EnumDelegate? _cFunc) => Coming(_cFunc, "설정");

    /// <summary>The shop at a tab (coming).</summary>
    public POP_Default PopUpShop(EnumDelegate? _cFunc, ESHOP _e) => Coming(_cFunc, "상점");

    /// <summary>The skin inventory at a tab (coming).</summary>
    public POP_Default PopUpInventory(EnumDelegate? _cFunc, int _e) => Coming(_cFunc, "인벤토리");

    POP_Default Coming(EnumDelegate? _cFunc, string titleKey) =>
        PopUpNotice(_cFunc, QZ_Util.GetString(titleKey), QZ_Util.GetString("준비 중입니다"));

    // ---------------------------------------------------------------- keys

    protected override void Update()
    {
        var input = engine.input;
        // While a full-window ad covers the game its own close takes the keys.
        if (XJ_Ads.Exists && XJ_Ads.Instance.bAdOn) return;
        var top = cStack.Peek();
        if (top is not null && Time.time - top.fOpenedAt < KeyGuardSeconds) return;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))
        {
            BackKey();
            return;
        }
        if (top is null || top.TakeKeys(input)) return;
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South)) top.PressFocused();
        else if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down)
                 || input.GetPadButtonDown(PadButton.DPadRight) || input.GetPadButtonDown(PadButton.DPadDown)) top.MoveFocus(1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up)
                 || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadUp)) top.MoveFocus(-1);
    }

    /// <summary>The back key: the topmost popup's exit, or with none open the quit question.</summary>
    public void BackKey()
    {
        if (cStack.Peek() is { } top)
        {
            top.PopUpExit();
            return;
        }
        PopupSound.Play(ESFX.Click);
        PopUpBase(Delegate_Quit, QZ_Util.GetString("게임 종료"), QZ_Util.GetString("게임을 종료 하시겠습니까?"));
    }

    void Delegate_Quit(EDelegate _eD, object[] value)
    {
        if (_eD == EDelegate.CHECK) engine.services.Get<IApplicationServices>().Quit();
    }
}
