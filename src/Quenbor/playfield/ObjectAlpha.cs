using System.Collections;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>A slow blink: once a second the image turns white at <see cref="fAlpha"/>, which then flips between 0 and 1.</summary>
public sealed class ObjectAlpha : Behaviour
{
    public Image IMG_Object = null!;
    /// <summary>The alpha shown next; a value other than 0 or 1 stays as it is.</summary>
    public float fAlpha;

    static readonly WaitForSeconds Second = new(1);

    protected override void Start() => StartCoroutine(Blink());

    IEnumerator Blink()
    {
        while (true)
        {
            IMG_Object.color = Color.white.WithAlpha(fAlpha);
            if (fAlpha == 0) fAlpha = 1;
            else if (fAlpha == 1) fAlpha = 0;
            yield return Second;
        }
    }
}
