/*
 * Builds the play field's objects in code: each method returns a Template whose lambda takes an
 * engine and a parent, creates a new object tree, wires its components to each other and returns
 * the main one. PlayScene.Build calls the methods and hands the templates to the round and the
 * object pool manager. What is passed in (sprites, material, score template) is captured by the
 * lambda, so the objects built from one template share it. The score template has to exist before
 * the ball's, because the ball carries it. Ball and score trees are left switched off for their
 * user to activate, while the burst stays active.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playfield;

namespace Quenbor.Scenes;

/// <summary>Templates of the play field: the ball, its burst, and the floating score and combo effects.</summary>
public static class PlayFieldTemplates
{
    /// <summary>The ball, stored inactive: body, circle and box colliders, the sprite that is traced for a polygon,
    /// the visible sprite, the overlap child, the guide line and the level's mark.</summary>
    public static Template<Controller_Ball> Ball(Template<ScoreAction> score, PhysicsMaterial2D material, Sprite line, Sprite marker) => new("Ball", (engine, parent) =>
    {
        var go = new GameObject(engine, "Ball", parent) { tag = PlayTags.Ball };
        // Off before any component is added, so the behaviours below do not wake until their
        // references are set.
        go.SetActive(false);
        // At zero scale the children collapse too, so showing a ball takes a scale as well as
        // activation.
        go.transform.localScale = Vector2.Zero;
        var rb = go.AddComponent<Rigidbody2D>();
        // Out of the physics step until simulated is turned on, whatever the colliders are set to.
        rb.simulated = false;
        rb.sharedMaterial = material;
        var circle = go.AddComponent<CircleCollider2D>();
        // Half the diameter here and the full diameter for the box give both shapes the same width
        // in local units; the object's scale then sizes them together.
        circle.radius = Controller_Ball.ColliderDiameter / 2;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(Controller_Ball.ColliderDiameter);
        var make = go.AddComponent<SpriteRenderer>();
        make.enabled = false;

        var play = new GameObject(engine, "Sprite", go.transform).AddComponent<SpriteRenderer>();
        var overlap = new GameObject(engine, "Overlap", go.transform) { tag = PlayTags.Overlap };
        var trigger = overlap.AddComponent<SpriteRenderer>();
        trigger.enabled = false;
        var lineObject = new GameObject(engine, "Line", go.transform);
        // Switched separately from the ball, so activating the ball does not bring up the guide
        // line.
        lineObject.SetActive(false);
        var guide = lineObject.AddComponent<DropGuide>();
        guide.cLine = new GameObject(engine, "Stroke", lineObject.transform).AddComponent<SpriteRenderer>();
        guide.cLine.sprite = line;
        guide.cLine.color = Color.white.WithAlpha(0.75f);
        guide.cLine.sortingOrder = 2;
        guide.cMarker = new GameObject(engine, "Marker", lineObject.transform).AddComponent<SpriteRenderer>();
        guide.cMarker.sprite = marker;
        guide.cMarker.color = Color.FromHex("#FF6B4A").WithAlpha(0.9f);
        // The marker at 30 is drawn over the box's front art (25), while the stroke at 2 passes
        // behind it.
        guide.cMarker.sortingOrder = 30;
        var mark = new GameObject(engine, "Mark", go.transform).AddComponent<SpriteRenderer>();
        mark.keepUpright = true;
        mark.enabled = false;

        var ball = go.AddComponent<Controller_Ball>();
        ball.ScorePrefab = score;
        ball.cMat = material;
        ball.cRigid = rb;
        ball.cCircle = circle;
        ball.cBox = box;
        ball.cSpriteMake = make;
        ball.cSpritePlay = play;
        ball.cSpriteTrigger = trigger;
        ball.cSpriteMark = mark;
        ball.OBJ_Line = lineObject;
        // The guide is created before the ball component exists, so its back reference can only be
        // set here.
        guide.cBall = ball;
        return ball;
    });

    /// <summary>The burst of a level change or a pop: warm sparks.</summary>
    public static Template<ParticleBurst> Effect(Sprite spark) => new("Effect", (engine, parent) =>
    {
        var burst = new GameObject(engine, "Effect", parent).AddComponent<ParticleBurst>();
        burst.sprite = spark;
        burst.startColor = Color.FromHex("#FFE27A");
        burst.endColor = Color.FromHex("#FF8A5C").WithAlpha(0);
        burst.lifetime = 0.55f;
        burst.gravity = -4f;
        // Over the box front (25) and the guide's marker (30), just under the merge burst (41).
        burst.sortingOrder = 40;
        return burst;
    });

    /// <summary>A floating effect: the number, a combo step image falling into place, a coin.</summary>
    public static Template<ScoreAction> ScoreEffect(string name, Sprite?[] combo, Sprite?[] coins) => new(name, (engine, parent) =>
    {
        // The parent is asserted, not checked: this template must be built under one.
        var rt = RectTransform.Create(name, parent!, new Vector2(260, 60));
        var go = rt.gameObject;
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.alignment = TextAnchor.MiddleCenter;
        // A number wider than the 260-unit rectangle runs past its edges instead of wrapping.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = Color.white;
        // A dark rim keeps the number legible on the pale field and on every skin's background.
        text.outlineColor = Color.FromHex("#3A2A4A").WithAlpha(0.9f);
        text.outlineWidth = 2.5f;
        // The group and its image are siblings under the root, so switching one leaves the other
        // as it is; the gold group and the coin are arranged likewise.
        var comboGroup = RectTransform.Create("Combo", rt.transform, new Vector2(10, 10)).gameObject;
        var comboImage = RectTransform.Create("ComboImage", rt.transform, new Vector2(240, 105)).gameObject.AddComponent<Image>();
        comboImage.raycastTarget = false;
        comboImage.preserveAspect = true;
        var goldGroup = RectTransform.Create("Gold", rt.transform, new Vector2(10, 10)).gameObject;
        var coin = RectTransform.Create("Coin", rt.transform, new Vector2(70, 70)).gameObject.AddComponent<Image>();
        coin.raycastTarget = false;
        var action = go.AddComponent<ScoreAction>();
        action.ScoreText = text;
        action.SPR_Combo = combo;
        action.SPR_Gold = coins;
        action.IMG_Combo = comboImage;
        action.OBJ_Combo = comboGroup;
        action.IMG_Coin = coin;
        action.OBJ_Gold = goldGroup;
        return action;
    });
}
