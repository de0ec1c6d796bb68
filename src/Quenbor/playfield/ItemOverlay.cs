using System.Collections;
using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>What the shake and punch overlays share: count marks, three tap hints that hop about while the item waits
/// for the player's taps, and a caption.</summary>
public abstract class ItemOverlay : Behaviour
{
    /// <summary>Seconds each tap hint stays before another one shows.</summary>
    public const float TapHintSeconds = 0.3f;

    public GameObject[] OBJ_Count = [];
    /// <summary>Three tap hints, one shown at a time.</summary>
    public GameObject[] OBJ_Tap = [];
    public GameObject OBJ_Text = null!;

    Routine? _tapHints;
    // The hints hop on the frames' clock: drawing from the game's sequence would move it by a number of draws that
    // depends on the frame rate, and with it every ball that comes after.
    readonly GameRandom _hintRandom = new(7013);

    /// <summary>Hides every count mark and tap hint.</summary>
    protected void HideMarks()
    {
        foreach (var o in OBJ_Count) o.SetActive(false);
        foreach (var o in OBJ_Tap) o.SetActive(false);
    }

    /// <summary>Starts the tap hints; they hop while <paramref name="running"/> holds, then the overlay closes.</summary>
    protected void StartTapHints(Func<bool> running)
    {
        // A new use within the last hint's pause takes over the hints rather than running a second set beside them.
        _tapHints?.Stop();
        _tapHints = StartCoroutine(TapHints(running));
    }

    IEnumerator TapHints(Func<bool> running)
    {
        int current = 0;
        var pause = new WaitForSeconds(TapHintSeconds);
        while (running())
        {
            int next;
            do next = _hintRandom.Range(0, OBJ_Tap.Length); while (next == current && OBJ_Tap.Length > 1);
            OBJ_Tap[current].SetActive(false);
            OBJ_Tap[next].SetActive(true);
            current = next;
            yield return pause;
        }
        _tapHints = null;
        gameObject.SetActive(false);
    }
}
