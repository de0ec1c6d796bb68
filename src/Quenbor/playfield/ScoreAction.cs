using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Foundation;

namespace Quenbor.Playfield;

/// <summary>A floating effect of the play field: a scored number, a combo step image or a combo end with coins. Pooled.</summary>
public sealed class ScoreAction : Behaviour
{
    /// <summary>Combo step images, indices 0 to 4.</summary>
    public Sprite?[] SPR_Combo = new Sprite?[5];
    public Image IMG_Combo = null!;
    public GameObject OBJ_Combo = null!;
    /// <summary>Coin images for 1, 2 and 3 gold.</summary>
    public Sprite?[] SPR_Gold = new Sprite?[3];
    public Image IMG_Coin = null!;
    public GameObject OBJ_Gold = null!;
    public Text ScoreText = null!;
    public float fTime;
    /// <summary>Movement speed, canvas units per second.</summary>
    public float fSpeed;
    /// <summary>Fade progress per second.</summary>
    public float fDestroySpeed = 1.5f;
    public EACTION eAction = EACTION.COMBO;
    /// <summary>The initial local positions of the root's direct children.</summary>
    public readonly List<Vector2> list_Pos = new();

    protected override void Awake()
    {
        HideParts();
        list_Pos.Clear();
        foreach (var c in transform.children) list_Pos.Add(c.localPosition);
    }

    /// <summary>Floating score: the number rises and fades.</summary>
    public void SetData(string _sNumber, int _nFontSize, float _fSpeed)
    {
        ScoreText.text = _sNumber;
        ScoreText.fontSize = _nFontSize;
        ScoreText.color = ScoreText.color.WithAlpha(1);
        fTime = 0;
        fSpeed = _fSpeed;
        eAction = EACTION.SCORE;
    }

    /// <summary>Combo step: step image <paramref name="_nCombo"/> (limited to 0..4) falls into place with a little sideways jitter.</summary>
    public void SetData(int _nCombo, string _sNumber, Color _Color, int _nFontSize, float _fSpeed)
    {
        Begin(_Color, _nFontSize, _fSpeed);
        IMG_Combo.gameObject.SetActive(true);
        IMG_Combo.sprite = SPR_Combo[Math.Clamp(_nCombo, 0, 4)];
        OBJ_Combo.SetActive(true);
        eAction = EACTION.COMBO;
        int f = Random.Range(0, 80);
        int sign = Random.Range(0, 2) == 1 ? 1 : -1;
        IMG_Combo.transform.localPosition += new Vector2(sign * f, 250);
        OBJ_Combo.transform.ScaleFrom(new Vector2(2, 2), 1f);
        IMG_Combo.transform.ScaleFrom(new Vector2(2, 2), 1f);
    }

    /// <summary>Combo end: the coins the combo's length paid (the round pays them; this shows them).</summary>
    public void SetData2(int _nCombo, string _sNumber, Color _Color, int _nFontSize, float _fSpeed)
    {
        Begin(_Color, _nFontSize, _fSpeed);
        IMG_Coin.gameObject.SetActive(true);
        eAction = EACTION.GOLD;
        IMG_Coin.sprite = SPR_Gold[RoundRules.GoldFor(_nCombo) - 1];
        OBJ_Gold.SetActive(true);
    }

    void Begin(Color color, int fontSize, float speed)
    {
        ScoreText.text = "";
        ScoreText.color = color.WithAlpha(1);
        ScoreText.fontSize = fontSize;
        fTime = 0;
        fSpeed = speed;
    }

    /// <summary>Hands itself back to the pool at once.</summary>
    public void RecycleObject() => ObjectPool.Instance.Recycle(gameObject);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        fTime += dt * fDestroySpeed;
        float alpha = MathF.Max(0, 1 - 0.8f * fTime);
        ScoreText.color = ScoreText.color.WithAlpha(alpha);
        if (eAction == EACTION.COMBO) IMG_Combo.transform.localPosition -= new Vector2(0, dt * fSpeed);
        else transform.position += new Vector2(0, dt * fSpeed);
        if (alpha <= 0) RecycleObject();
    }

    protected override void OnDisable()
    {
        HideParts();
        for (int i = 0; i < list_Pos.Count && i < transform.childCount; i++) transform.GetChild(i).localPosition = list_Pos[i];
    }

    void HideParts()
    {
        IMG_Combo.gameObject.SetActive(false);
        IMG_Coin.gameObject.SetActive(false);
        OBJ_Combo.SetActive(false);
        OBJ_Gold.SetActive(false);
    }
}

/// <summary>Cycles the texts of the best-score badge, one every <see cref="fTime"/> seconds.</summary>
public sealed class Controller_HighScore : Behaviour
{
    public GameObject[] OBJ_Text = new GameObject[2];
    public float fTimer;
    public float fTime = 3;
    public int nCnt;

    protected override void Start() => fTimer = Time.time;

    protected override void Update()
    {
        if (OBJ_Text.Length == 0 || Time.time - fTimer <= fTime) return;
        fTimer = Time.time;
        OBJ_Text[nCnt].SetActive(false);
        nCnt = (nCnt + 1) % OBJ_Text.Length;
        OBJ_Text[nCnt].SetActive(true);
    }
}
