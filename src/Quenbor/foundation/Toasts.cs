using Quenbor.Engine;

namespace Quenbor.Foundation;

/// <summary>Shows the player a toast: the play screen's top bar.</summary>
public interface IToastShower
{
    void ShowToast(string text);
}

/// <summary>Toasts for the parts of the game below the top bar, which they cannot name: the one on screen shows them.</summary>
public static class Toasts
{
    /// <summary>Whatever shows toasts in this engine, when something does.</summary>
    public static IToastShower? Shower(GameEngine engine) => Answerers.Find<IToastShower>(engine);

    /// <summary>Tells the player in a toast why a tap brought nothing, in the localized text of a key; silent where no
    /// top bar is on screen.</summary>
    public static void Tell(GameEngine engine, string key) => Shower(engine)?.ShowToast(QZ_Util.GetString(key));
}
