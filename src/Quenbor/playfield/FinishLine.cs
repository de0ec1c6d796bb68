using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Playfield;

/// <summary>The finish line's sprite: flashes once at the first warning, blinks while balls stand in the second warning zone.</summary>
public sealed class FinishLine : Behaviour
{
    /// <summary>A single flash is running.</summary>
    public bool bOne;
    /// <summary>Continuous blinking is running.</summary>
    public bool bAuto;
    /// <summary>Speed factor of the single flash's fade-in.</summary>
    public float fChangeSpeed = 1;
    /// <summary>Continuous blinking stops at the end of its current fade-out.</summary>
    public bool bAutoEnd;
    /// <summary>Current direction: true while fading out.</summary>
    public bool bAlpha;
    public Color col;
    public SpriteRenderer cSR = null!;

    protected override void Start() => col = cSR.color;

    /// <summary>Flashes once, unless a flash is running.</summary>
    public void SetOne()
    {
        if (bOne) return;
        bOne = true;
        bAlpha = false;
    }

    /// <summary>Blinks until told to end, unless it blinks already.</summary>
    public void SetAuto()
    {
        if (bAuto) return;
        bAuto = true;
        bAutoEnd = false;
        bAlpha = false;
    }

    /// <summary>Ends the blinking after its current cycle.</summary>
    public void EndAuto() => bAutoEnd = true;

    protected override void Update()
    {
        float dt = Time.deltaTime, a = col.a;
        if (bAuto)
        {
            if (bAlpha)
            {
                a -= dt;
                if (a <= 0)
                {
                    bAlpha = false;
                    if (bAutoEnd) bAuto = false;
                }
            }
            else if ((a += dt) >= 1) bAlpha = true;
        }
        else if (bOne)
        {
            if (bAlpha)
            {
                a -= dt;
                if (a <= 0)
                {
                    bAlpha = false;
                    bOne = false;
                }
            }
            else if ((a += dt * fChangeSpeed) >= 1) bAlpha = true;
        }
        else return;
        col = col.WithAlpha(a);
        cSR.color = col;
    }
}
