using Quenbor.Foundation;

namespace Quenbor.Popups;

/// <summary>The open popups, newest last. One per engine, made on first use, so it outlives the play scene's reloads.</summary>
public sealed class PopupStack : Singleton<PopupStack>
{
    readonly List<IPOP> _open = new();

    /// <summary>How many popups are open.</summary>
    public int Count => _open.Count;

    /// <summary>The topmost open popup, or none.</summary>
    public IPOP? Peek() => _open.Count == 0 ? null : _open[^1];

    public void Push(IPOP popup) => _open.Add(popup);

    /// <summary>Takes a popup off the stack, wherever it stands; false when it was not on it.</summary>
    public bool Remove(IPOP popup)
    {
        int i = _open.LastIndexOf(popup);
        if (i < 0) return false;
        _open.RemoveAt(i);
        return true;
    }
}
