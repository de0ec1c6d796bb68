using Quenbor.Engine;
using Quenbor.Foundation;

namespace Quenbor.Playerdata;

/// <summary>Asks the player for the terms consent and reports the answer: the popups.</summary>
public interface ITermsAsker
{
    void AskTerms(EnumDelegate result);
}

/// <summary>How the player state tells the screens above it what changed without naming them: every item's stock (gold
/// among them) is a value they watch, and toasts and the terms question go to whichever running object answers them.
/// Kept in one place so the joins are easy to find.</summary>
public sealed partial class TopData
{
    readonly Dictionary<int, Observable<int>> _stock = new();

    /// <summary>The stock of an item as a value to watch; the top bar watches the gold, the item bar its four items.</summary>
    public Observable<int> Stock(EITEM_ID _eItem) => Stock((int)_eItem);

    /// <inheritdoc cref="Stock(EITEM_ID)"/>
    public Observable<int> Stock(int _eItem)
    {
        if (!_stock.TryGetValue(_eItem, out var stock)) _stock[_eItem] = stock = new Observable<int>(CheckItem(_eItem));
        return stock;
    }

    /// <summary>Calls <paramref name="_cChanged"/> whenever the stock of any of <paramref name="_items"/> changes, for as
    /// long as <paramref name="_owner"/> lives.</summary>
    public void WatchStock(Behaviour _owner, VoidDelegate _cChanged, params EITEM_ID[] _items)
    {
        foreach (var item in _items) Stock(item).Bind(_owner, _ => _cChanged(), now: false);
    }

    /// <summary>Brings every watched stock to what the record holds, after a change or once another record was taken in.</summary>
    void PublishStock()
    {
        foreach (var (item, stock) in _stock) stock.value = CheckItem(item);
    }

    /// <summary>The terms consent popup; it stores the consent itself and reports it.</summary>
    /// <exception cref="InvalidOperationException">Nothing running can ask for the consent.</exception>
    void OpenTerms(EnumDelegate result) =>
        (Answerers.Find<ITermsAsker>(engine)
            ?? throw new InvalidOperationException("Nothing running asks for the terms consent; the popups do.")).AskTerms(result);

    /// <summary>A toast with the localized text of a key; before the play screen has a top bar (a load at start), the
    /// line at the top of the screen says it.</summary>
    void Toast(string key)
    {
        var text = QZ_Util.GetString(key);
        if (Toasts.Shower(engine) is { } shower) shower.ShowToast(text);
        else _notice.Tell(text);
    }
}
