using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>A text that pulses: its alpha falls to 0 and rises to 1 at one unit a second, turning where it crosses.</summary>
public sealed class TweenTextAlpha : Behaviour
{
    /// <summary>The text's colour; its alpha is the animated value.</summary>
    public Color col;
    /// <summary>Fading out (true) or in.</summary>
    public bool bMin = true;

    Text _text = null!;

    protected override void Start()
    {
        _text = gameObject.GetComponent<Text>()!;
        col = _text.color;
    }

    protected override void Update()
    {
        float a = col.a;
        if (bMin)
        {
            a -= Time.deltaTime;
            if (a <= 0) bMin = false;
        }
        else
        {
            a += Time.deltaTime;
            if (a >= 1) bMin = true;
        }
        // Not clamped: the turn overshoots by at most one frame's step, which no eye sees.
        col = col.WithAlpha(a);
        _text.color = col;
    }
}
