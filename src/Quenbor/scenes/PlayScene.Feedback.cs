/*
 * Builds the play scene's reactions to merges and to a ball over the finish line. One new object
 * carries MergeFeedback with its burst, flashes and sound source, while FinishWarning and its band
 * are attached to the existing line object; both are given the round. BuildField must have run
 * before, since it sets the round.OBJ_Line used here.
 */
using System.Numerics;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Playfield;

namespace Quenbor.Scenes;

public static partial class PlayScene
{
    /// <summary>The merges' feedback (burst, flashes, chord) and the warning of a ball over the line.</summary>
    static void BuildFeedback(GameEngine engine, Manager_InGame round, Kit kit, ResourceLoader res)
    {
        var go = new GameObject(engine, "MergeFeedback");
        var burst = new GameObject("Burst", go.transform).AddComponent<ParticleBurst>();
        burst.sprite = kit.disc;
        burst.startColor = Color.FromHex("#FFF1A8");
        burst.endColor = Color.FromHex("#FF7A4A").WithAlpha(0);
        burst.startSize = 0.42f;
        burst.endSize = 0.08f;
        burst.gravity = -3f;
        burst.sortingOrder = 41;
        var flashes = new SpriteRenderer[8];
        for (int i = 0; i < flashes.Length; i++)
        {
            flashes[i] = new GameObject("Flash", go.transform).AddComponent<SpriteRenderer>();
            flashes[i].sprite = kit.disc;
            flashes[i].sortingOrder = 39;
            // Created ahead and kept inactive, so eight flashes are at hand without building
            // objects during play.
            flashes[i].gameObject.SetActive(false);
        }
        var feedback = go.AddComponent<MergeFeedback>();
        feedback.cRound = round;
        feedback.cBurst = burst;
        feedback.cFlash = flashes;
        feedback.cCue = go.AddComponent<AudioSource>();
        // Starts at 1 and leaves slot 0 unfilled: an array of length 4 would get Merge_1 to
        // Merge_3.
        for (int level = 1; level < feedback.cMergeClip.Length; level++)
            feedback.cMergeClip[level] = res.Load<AudioClip>($"Sound/Cue/Merge_{level}");

        var band = new GameObject("WarningBand", round.OBJ_Line.transform).AddComponent<SpriteRenderer>();
        band.sprite = kit.white;
        // Half the band's 0.5 height, so its lower edge lies on the line.
        band.transform.localPosition = new Vector2(0, 0.25f);
        band.drawSize = new Vector2(BoxWidth - 2 * WallThickness, 0.5f);
        band.color = Color.FromHex("#FF3B3B");
        band.sortingOrder = 23;
        band.enabled = false;
        // BuildField left the line object inactive, so the warning gets its references before it
        // first wakes.
        var warning = round.OBJ_Line.AddComponent<FinishWarning>();
        warning.cRound = round;
        warning.cBand = band;
        warning.cBeep = round.OBJ_Line.AddComponent<AudioSource>();
        warning.cWarningClip = res.Load<AudioClip>("Sound/Cue/Warning");
    }
}
