using System.Collections;
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.UI;

namespace Quenbor.Playfield;

/// <summary>Gives the object's box collider the size of its interface rectangle once the layout of the first frame is done.</summary>
public sealed class ColliderResize : Behaviour
{
    protected override void Start() => StartCoroutine(Fit());

    IEnumerator Fit()
    {
        yield return WaitForEndOfFrame.Instance;
        var rect = gameObject.GetComponent<RectTransform>()!.rect;
        gameObject.GetComponent<BoxCollider2D>()!.size = new Vector2(rect.width, rect.height);
    }
}
