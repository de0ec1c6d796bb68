using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Services;
using Quenbor.Tuning;

namespace Quenbor.Popups;

/// <summary>Creates every popup from its template, keeps the stack of open popups and turns the back key into closing the
/// topmost popup or, with none open, into the quit question.</summary>
/// <remarks>Keys go to the topmost popup only (see <see cref="IPOP"/>).</remarks>
public sealed class PopupManager : SingletonBehaviour<PopupManager>, ITermsAsker
{
    /// <summary>Where popups are created; the manager's own transform when the scene sets none.</summary>
    public Transform? trm_Parent;

    /// <summary>Template of the result popup.</summary>
    public Template<POP_Result> prb_Result = null!;

    /// <summary>Template of the physics tuning panel.</summary>
    public Template<POP_ManualSetting> prb_ManualSetting = null!;

    /// <summary>Template of the general popup (yes/no, notice, free skin, roulette prize).</summary>
    public Template<POP_Default> prb_Default = null!;

    /// <summary>Template of the daily roulette.</summary>
    public Template<POP_Roulette> prb_Roulette = null!;

    /// <summary>Template of the terms consent.</summary>
    public Template<POP_Terms> prb_Terms = null!;

    /// <summary>Template of the how-to-play guide.</summary>
    public Template<POP_Guide> prb_Guide = null!;

    /// <summary>Template of the options.</summary>
    public Template<POP_Option> prb_Option = null!;
    /// <summary>Template of the shop.</summary>
    public Template<POP_Shop> prb_Shop = null!;

    /// <summary>Template of the skin inventory.</summary>
    public Template<POP_Inventory> prb_Inventory = null!;

    /// <summary>Who hears the inventory opened from the shop's skin tab (the round controller, which dresses the play field).</summary>
    public EnumDelegate? cInventoryReturn;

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

    /// <summary>The daily roulette (reports nothing).</summary>
    public POP_Roulette PopUpRoulette()
    {
        var pop = prb_Roulette.Instantiate(trm_Parent!);
        pop.PopUpRoulette();
        return pop;
    }

    /// <summary>The terms consent; it reports only consent.</summary>
    public POP_Terms PopUpTerms(EnumDelegate? _cFunc)
    {
        var pop = prb_Terms.Instantiate(trm_Parent!);
        pop.PopUpTerms(_cFunc, true);
        return pop;
    }

    void ITermsAsker.AskTerms(EnumDelegate result) => PopUpTerms(result);

    /// <summary>The how-to-play guide (reports nothing).</summary>
    public POP_Guide PopUpGuide()
    {
        var pop = prb_Guide.Instantiate(trm_Parent!);
        pop.PopUpGuide();
        return pop;
    }

    /// <summary>The options; home reports <see cref="EDelegate.RESET"/>.</summary>
    public POP_Option PopUpOption(EnumDelegate? _cFunc)
    {
        var pop = prb_Option.Instantiate(trm_Parent!);
        pop.PopUpOption(_cFunc);
        return pop;
    }

    /// <summary>The shop at a tab; it reports <see cref="EDelegate.CLOSE"/>.</summary>
    public POP_Shop PopUpShop(EnumDelegate? _cFunc, ESHOP _e)
    {
        var pop = prb_Shop.Instantiate(trm_Parent!);
        pop.PopUpShop(_cFunc, _e);
        return pop;
    }

    /// <summary>The skin inventory at a tab; it reports <see cref="EDelegate.CHANGE"/> when the equipped skin changed.</summary>
    public POP_Inventory PopUpInventory(EnumDelegate? _cFunc, ESKIN_CATEGORY _e)
    {
        var pop = prb_Inventory.Instantiate(trm_Parent!);
        pop.PopUpInventory(_cFunc, _e);
        return pop;
    }

    // ---------------------------------------------------------------- keys

    protected override void Update()
    {
        var input = engine.input;
        // While a full-window ad covers the game its own close takes the keys.
        if (XJ_Ads.Exists && XJ_Ads.Instance.bAdOn) return;
        // So does a dialog of the game services (sign-in, leaderboard), Escape included.
        if (input.isKeyboardTaken) return;
        var top = cStack.Peek();
        if (top is not null && Time.time - top.fOpenedAt < KeyGuardSeconds) return;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))
        {
            // In a field being edited the back key takes back the edit; the popup stays.
            if (UISystem.Of(engine).selected?.GetComponent<InputField>() is { isFocused: true } field) field.CancelEdit();
            else BackKey();
            return;
        }
        if (top is null || top.TakeKeys(input)) return;
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South)) top.PressFocused();
        else if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight))
        {
            if (!top.StepFocused(1)) top.MoveFocus(1);
        }
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft))
        {
            if (!top.StepFocused(-1)) top.MoveFocus(-1);
        }
        else if (input.GetKeyDown(Key.Tab)) top.MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        else if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) top.MoveFocus(1);
        else if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) top.MoveFocus(-1);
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

    #region Kept surface
    // The popup factory's design names this field, but no step of the game reads it; kept so the templates and callers
    // written against the names keep working.

    /// <summary>Kept with the manager's fields; no step uses it.</summary>
    public Transform? trm_ParentMenu;

    #endregion
}
