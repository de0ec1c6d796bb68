using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Popups;

/// <summary>A short message that plays its animation and then removes itself; toasts are not queued, so several can show at once.</summary>
public sealed class QZ_Toast : Behaviour
{
    public Text TXT_Message = null!;
    /// <summary>Plays the toast's clip; its speed sets how long the toast stays.</summary>
    public UIAnimator Anim = null!;

    protected override void Awake() => Anim.onClipEnd.AddListener(AutoDestroy);

    /// <summary>Shows <paramref name="_s"/> at normal speed.</summary>
    public void CreateToast(string _s) => CreateToast(_s, 1f);

    /// <summary>Shows <paramref name="_s"/> with the animation at speed <paramref name="_f"/>.</summary>
    public void CreateToast(string _s, float _f)
    {
        TXT_Message.text = _s;
        Anim.speed = _f;
    }

    /// <summary>Shows <paramref name="_s"/> in colour <paramref name="_c"/> at normal speed.</summary>
    public void CreateToast(string _s, Color _c)
    {
        TXT_Message.text = _s;
        TXT_Message.color = _c;
        Anim.speed = 1;
    }

    /// <summary>Removes the toast; its animation calls this at its end.</summary>
    public void AutoDestroy() => Destroy(gameObject);
}

/// <summary>A toast with an optional item picture.</summary>
public sealed class ToastItemUse : Behaviour
{
    public Image IMG_Item = null!;
    public Text TXT_Content = null!;
    public UIAnimator Anim = null!;

    protected override void Awake() => Anim.onClipEnd.AddListener(DestroyThis);

    /// <summary>Shows <paramref name="_s"/>, with <paramref name="_spr"/> beside it or, without one, no picture.</summary>
    public void SetData(string _s, Sprite? _spr)
    {
        TXT_Content.text = _s;
        IMG_Item.gameObject.SetActive(_spr is not null);
        IMG_Item.sprite = _spr;
    }

    /// <summary>Removes the toast; its animation calls this at its end.</summary>
    public void DestroyThis() => Destroy(gameObject);
}

/// <summary>A one-line toast.</summary>
public sealed class ToastStageInfo : Behaviour
{
    public Text TXT_Data = null!;
    public UIAnimator Anim = null!;

    protected override void Awake() => Anim.onClipEnd.AddListener(DestroyThis);

    public void SetData(string _s) => TXT_Data.text = _s;

    /// <summary>Removes the toast; its animation calls this at its end.</summary>
    public void DestroyThis() => Destroy(gameObject);
}
