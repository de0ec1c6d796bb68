using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;
using Quenbor.Popups;

namespace Quenbor.Playfield;

/// <summary>The start screen's Daily button: the day's run, by a click, the <c>Y</c> key or the gamepad's north button.</summary>
public sealed class DailyButton : Behaviour
{
    public Button BTN_Daily = null!;

    protected override void Start() => BTN_Daily.onClick.AddListener(Click_Daily);

    public void Click_Daily() => ProvenRound.Of(engine)?.StartDaily();

    protected override void Update()
    {
        var input = engine.input;
        // An open popup or dialog has the keys.
        if (!PopupManager.PopUpCheck() || input.isKeyboardTaken) return;
        if (input.GetKeyDown(Key.Y) || input.GetPadButtonDown(PadButton.North)) Click_Daily();
    }
}
