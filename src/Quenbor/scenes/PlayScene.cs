using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>"Scene_Game": the play scene. For now the title artwork over the brand colour, the advertising service,
/// and the player record's load sequence; the round controller takes over the load call when it exists.</summary>
public static class PlayScene
{
    static readonly Color Background = Color.FromHex("#FFF6E9");

    public static void Build(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 9.5f;
        cam.backgroundColor = Background;

        var resources = engine.services.Get<ResourceLoader>();
        var top = TopData.Instance;
        top.OBJ_Title_Kor = Title(engine, resources, "Sprite/Title/Title_KR");
        top.OBJ_Title_Eng = Title(engine, resources, "Sprite/Title/Title_EN");
        top.SetChangeLanguage(top.eLang, true);

        new GameObject(engine, "XJ_Ads").AddComponent<XJ_Ads>();
        top.TermsCheckAndLoad(() => DevConsole.Log($"Player record loaded: {top.cPlayerData.sNickName}, best {top.cPlayerData.nBestScore}."));
    }

    static GameObject Title(GameEngine engine, ResourceLoader resources, string path)
    {
        var go = new GameObject(engine, path[(path.LastIndexOf('/') + 1)..]);
        go.transform.localPosition = new Vector2(0, 4f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = resources.LoadSprite(path);
        if (sr.sprite is { } s) sr.drawSize = s.size * (7.5f / s.size.X); // the title spans most of the field's width
        return go;
    }
}
