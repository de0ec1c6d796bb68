using System.Collections;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

/// <summary>One ball of the play field: held on the dropper, released, merged with its twins, removed with score.</summary>
/// <remarks>Pooled by the round controller; it reports round-wide matters back to <see cref="Manager_InGame"/>.</remarks>
public sealed partial class Controller_Ball : Behaviour
{
    /// <summary>Width of a ball's collider at scale 1, in world units; a ball sprite spans this at the visible sprite's 0.95.</summary>
    public const float ColliderDiameter = 2.2f;

    /// <summary>Half-width of the box's inside at the dropper: a ball at scale s is held within ±(4.1 − 1.1 s).</summary>
    public const float HoldRange = 4.1f;

    /// <summary>The Hide target that pops a ball where it stands (used at game over).</summary>
    public static readonly Vector2 PopInPlace = new(0, 100);

    /// <summary>Seconds the removal animation lasts (a third of a second, counted in physics steps).</summary>
    public const float HideSeconds = 20f / 60f;

    public Template<ScoreAction> ScorePrefab = null!;
    public ParticleBurst cEffect = null!;
    public PhysicsMaterial2D cMat = null!;
    public int nLevel;

    /// <summary>Where the ball is in its life and what keeps it busy; the flags below are read from it, and it
    /// changes only through <see cref="ChangePhase"/>.</summary>
    public EBALLPHASE ePhase { get; private set; }

    /// <summary>Holding phase: waiting on the dropper, held, or let go.</summary>
    public EDRAGDROP eDrag => ePhase.Place() switch
    {
        EBALLPHASE.POOLED or EBALLPHASE.STAGED => EDRAGDROP.WAIT,
        EBALLPHASE.HELD => EDRAGDROP.MOVE,
        _ => EDRAGDROP.END,
    };

    /// <summary>Release phase: not let go, on its way to the release point, or falling free.</summary>
    public EDRAGDROP eDrop => ePhase.Place() switch
    {
        EBALLPHASE.RELEASING => EDRAGDROP.MOVE,
        EBALLPHASE.FALLING or EBALLPHASE.LANDED => EDRAGDROP.END,
        _ => EDRAGDROP.WAIT,
    };

    /// <summary>The ball has resolved its last contact: it is on its way out and must not resolve another.</summary>
    public bool bCrash => ePhase.Busy() == EBALLPHASE.REMOVING;

    /// <summary>The ball is busy (levelling, shrinking, being removed) and takes no part in merges.</summary>
    public bool bMerge => ePhase.Busy() != 0;

    /// <summary>The ball has touched something other than a wall since its release.</summary>
    public bool bAttach => ePhase.Place() == EBALLPHASE.LANDED;

    /// <summary>The ball is still on the dropper (or waits in the pool to come there).</summary>
    public bool bOnStage => ePhase.Place() <= EBALLPHASE.HELD;
    public GameObject OBJ_Line = null!;
    public Rigidbody2D cRigid = null!;
    public CircleCollider2D cCircle = null!;
    public BoxCollider2D cBox = null!;
    public PolygonCollider2D? cPolygon;
    public Collider2D? cCollider;
    public SpriteRenderer cSpriteMake = null!;
    public SpriteRenderer cSpritePlay = null!;
    public SpriteRenderer cSpriteTrigger = null!;
    /// <summary>The colour-blind mark of the ball's level, upright over the ball; shown while the player wants marks.</summary>
    public SpriteRenderer cSpriteMark = null!;
    public float fDeadTime;
    public float fHideSpeed = 0.8f;
    public float fLevelUpTime = 0.05f;
    public float fCreateTime = 0.2f;
    /// <summary>Key of the ball's row and sprite: level + 1, or the special key.</summary>
    public int nSkin = 1;
    public EBALLTYPE eType = EBALLTYPE.DEFAULT;
    public Vector2 vLastMousePos;
    public bool bFinish1, bFinish2, bFinish, bGameOver;
    public EFINISH eFinish = EFINISH.PLAY;
    public float fDeadWait = 0.5f;
    public float fDeadEnd = 1.0f;
    public bool bOverlapCheck;

    static readonly Color DeadTint = new(0.9f, 0.2f, 0.2f, 1);

    /// <summary>Draws the ball between the steps while the game moves it: on the dropper and to the release point.</summary>
    InterpolatedTransform? _smooth;

    // The growth (and shrinking) of the ball, stepped with the physics: its size is its collider's, so it is play.
    Vector2 _growFrom, _growTo;
    int _growStep, _growSteps;
    int _deadStep = -1;

    static Manager_InGame Round => Manager_InGame.Instance;
    static Table_PhysicsData Physics => TopData.Instance.cPhysics;
    Table_BallData Row => Round.cPlayBallDic[nSkin];
    bool IsPolygon => Row.nColliderType == ECOLLIDER_TYPE.POLYGON;

    /// <summary>The special row key of a ball type, or <see cref="ESPECIAL_BALL.DEFAULT"/>.</summary>
    public static ESPECIAL_BALL SpecialKey(EBALLTYPE type) => type switch
    {
        EBALLTYPE.UP => ESPECIAL_BALL.UP,
        EBALLTYPE.DOWN => ESPECIAL_BALL.DOWN,
        EBALLTYPE.DELETE => ESPECIAL_BALL.DELETE,
        EBALLTYPE.DELETE_ALL => ESPECIAL_BALL.DELETE_ALL,
        _ => ESPECIAL_BALL.DEFAULT,
    };

    // ---------------------------------------------------------------- activation and set-up

    protected override void Awake()
    {
        _smooth = gameObject.AddComponent<InterpolatedTransform>();
        _smooth.enabled = false;
    }

    protected override void OnEnable()
    {
        ChangePhase(EBALLPHASE.STAGED);
        cCircle.enabled = false;
        cBox.enabled = false;
        if (cPolygon is not null) cPolygon.enabled = false;
        StartCoroutine(Ball_Init(ESPECIAL_BALL.DEFAULT));
        StartCoroutine(Ball_Reset());
        if (cCollider is not null) cCollider.enabled = true;
    }

    /// <summary>Sprite, size, collider and interpolation from the ball's row; a special key turns the ball into that special ball.</summary>
    public IEnumerator Ball_Init(ESPECIAL_BALL _eType)
    {
        if (_eType != ESPECIAL_BALL.DEFAULT)
        {
            nLevel = -1;
            nSkin = (int)_eType;
            cSpritePlay.sortingOrder = 20;
        }
        else cSpritePlay.sortingOrder = 20 - nSkin; // bigger balls draw under smaller ones
        var row = Row;
        var sprite = Round.dic_BallSprite[nSkin];
        cSpritePlay.sprite = sprite;
        MarkSet();
        ScaleTo(row.fSize, fCreateTime);
        cSpriteMake.sprite = sprite;
        cSpriteTrigger.sprite = sprite;
        switch (row.nColliderType)
        {
            case ECOLLIDER_TYPE.CIRCLE:
            case ECOLLIDER_TYPE.BOX:
                bool circle = row.nColliderType == ECOLLIDER_TYPE.CIRCLE;
                DestroyOverlapZone();
                cCollider = circle ? cCircle : cBox;
                cCircle.enabled = circle;
                cBox.enabled = !circle;
                if (cPolygon is not null) cPolygon.enabled = false;
                cSpriteMake.enabled = false;
                cSpritePlay.enabled = true;
                cSpritePlay.transform.localScale = new Vector2(circle ? 0.95f : 1f);
                cRigid.interpolation = RigidbodyInterpolation2D.Interpolate;
                yield break;
        }
        cCircle.enabled = false;
        cBox.enabled = false;
        cCollider = null;
        if (cPolygon is not null) Destroy(cPolygon);
        cPolygon = null;
        DestroyOverlapZone();
        yield return WaitForFixedUpdate.Instance; // the removals above take effect at the end of the step
        cSpriteMake.enabled = true;
        cPolygon = AddComponent<PolygonCollider2D>(); // traced from the shown sprite
        if (row.nOverlapDelete > 0)
        {
            cSpriteTrigger.enabled = true;
            // Traced from the overlap child's own sprite as it wakes.
            cSpriteTrigger.gameObject.AddComponent<PolygonCollider2D>().isTrigger = true;
        }
        cCollider = cPolygon;
        cPolygon.sharedMaterial = cMat;
        cSpriteMake.enabled = false;
        cSpritePlay.enabled = true;
        cSpriteTrigger.enabled = false;
        cSpritePlay.transform.localScale = new Vector2(row.fShapeSize);
        cRigid.interpolation = (RigidbodyInterpolation2D)Physics.eRigidbodyInterpolation;
    }

    /// <summary>Shows or hides the mark of the level the ball shows, as the player's setting asks, at a width for its size.</summary>
    public void MarkSet()
    {
        // By the shown sprite's key, which a level change sets at once (the level itself follows once the ball has
        // grown); a special ball's key names no level and gets no mark.
        var mark = BallMarks.Of(engine).For(nSkin - 1);
        cSpriteMark.sprite = mark;
        cSpriteMark.enabled = mark is not null && TopData.Instance.cPlayerData.bBallMarks;
        // Over its own ball, under the balls drawn over it.
        cSpriteMark.sortingOrder = cSpritePlay.sortingOrder;
        float size = Row.fSize;
        cSpriteMark.transform.localScale = new Vector2(BallMarks.WorldWidth(size) / size);
    }

    void DestroyOverlapZone()
    {
        if (cSpriteTrigger.gameObject.GetComponent<PolygonCollider2D>() is { } zone) Destroy(zone);
    }

    /// <summary>Physics of the falling phase from the physics row in force, before the next physics step.</summary>
    public IEnumerator Ball_Reset()
    {
        yield return WaitForFixedUpdate.Instance;
        var p = Physics;
        if (IsPolygon && !bAttach) SetDetection(DetectionMoment.BeforeAttach);
        cRigid.mass = 0;
        cRigid.drag = p.fLinearDrag;
        cRigid.angularDrag = p.fAngularDrag;
        cRigid.gravityScale = p.fGravityScale;
        cMat.friction = p.fFriction;
        cMat.bounciness = p.fBounciness;
        fHideSpeed = p.fHideSpeed;
        fLevelUpTime = p.fLevelUpTime;
        fCreateTime = p.fCreateTime;
        fDeadWait = p.fDeadWait;
        fDeadEnd = p.fDeadEnd;
    }

    // The ball's size is its collider's: its growth is part of the play, steps with the physics and keeps its time
    // under reduced motion.
    void ScaleTo(float size, float seconds)
    {
        _growFrom = transform.localScale;
        _growTo = new Vector2(size);
        _growStep = 0;
        _growSteps = Time.Ticks(seconds);
    }

    void StopGrowth() => _growSteps = 0;

    void GrowStep()
    {
        if (_growSteps == 0) return;
        _growStep++;
        transform.localScale = StrictMath.Lerp(_growFrom, _growTo, (float)_growStep / _growSteps);
        if (_growStep >= _growSteps) _growSteps = 0;
    }

    // ---------------------------------------------------------------- the phase

    /// <summary>The one way the ball's phase changes. A change the ball cannot go through is a bug of the game: it
    /// is reported (the run's tally counts it) and refused, and the ball stays as it was.</summary>
    /// <returns>Whether the ball is now in <paramref name="_ePhase"/>.</returns>
    public bool ChangePhase(EBALLPHASE _ePhase)
    {
        if (BallPhase.CanChange(ePhase, _ePhase))
        {
            ePhase = _ePhase;
            // Until it falls the game moves the ball on the steps itself: it is drawn between them. Then its body does it.
            if (_smooth is not null) _smooth.enabled = _ePhase.Place() is EBALLPHASE.STAGED or EBALLPHASE.HELD or EBALLPHASE.RELEASING;
            return true;
        }
        var bug = new InvalidOperationException($"{name} cannot go from {ePhase} to {_ePhase}.");
        UDL.Log("Controller_Ball", "phase", bug.Message);
        engine.ReportException(bug, this);
        return false;
    }

    // The ball moves on in its life; whatever keeps it busy goes on.
    bool ToPlace(EBALLPHASE place) => ChangePhase(place | ePhase.Busy());

    // Something keeps the ball busy from now on, where it is.
    bool BusyWith(EBALLPHASE busy) => ChangePhase(ePhase.Place() | busy);

    // A task is done; a task that took over meanwhile (the removal) goes on.
    void Done(EBALLPHASE busy)
    {
        if (ePhase.Busy() == busy) ChangePhase(ePhase.Place());
    }

    // ---------------------------------------------------------------- holding and release

    /// <summary>The player took hold of the ball on the dropper.</summary>
    public void Drag()
    {
        if (eDrag != EDRAGDROP.WAIT || !ToPlace(EBALLPHASE.HELD)) return;
        OBJ_Line.SetActive(true);
    }

    /// <summary>The player let go: the ball eases to the release point, then falls.</summary>
    public void Drop()
    {
        if (eDrop != EDRAGDROP.WAIT || !ToPlace(EBALLPHASE.RELEASING)) return;
        Round.SFXPlay(ESFX.Drop, false);
        OBJ_Line.SetActive(false);
        vLastMousePos = Round.vTouchWorld;
    }

    /// <summary>Share of the way a ball moves towards its target in <paramref name="dt"/> seconds, for a share given per 1/60 s.</summary>
    /// <remarks>At 60 frames a second this is the share itself; at other rates the ball covers the same way in the same time.</remarks>
    public static float Approach(float sharePerFrame, float dt) => 1f - MathF.Pow(1f - Math.Clamp(sharePerFrame, 0f, 1f), dt * 60f);

    /// <summary>The x range a ball of local scale <paramref name="scale"/> may be held in.</summary>
    public static float ClampX(float x, float scale)
    {
        float lo = 1.1f * scale - HoldRange, hi = HoldRange - 1.1f * scale;
        return x < lo ? lo : x > hi ? hi : x;
    }

    protected override void FixedUpdate()
    {
        GrowStep();
        float k = Approach(0.8f, Time.fixedDeltaTime);
        float s = transform.localScale.X;
        float dropperY = transform.parent?.position.Y ?? 0f;
        // Frozen by the game over on its way to the release point: it waits there for a continue.
        if (eDrop == EDRAGDROP.MOVE && Round.bGameOver) return;
        if (eDrop == EDRAGDROP.MOVE)
        {
            vLastMousePos = new Vector2(ClampX(vLastMousePos.X, s), dropperY);
            var pos = StrictMath.Lerp(transform.position, vLastMousePos, k);
            transform.position = pos;
            Round.MoveMover(pos);
            if (Vector2.Distance(pos, vLastMousePos) < 0.1f)
            {
                ToPlace(EBALLPHASE.FALLING);
                cRigid.simulated = true;
                if (IsPolygon) SetDetection(DetectionMoment.ReleasePoint);
            }
        }
        else if (eDrag == EDRAGDROP.MOVE)
        {
            var target = new Vector2(ClampX(Round.vTouchWorld.X, s), dropperY);
            var pos = StrictMath.Lerp(transform.position, target, k);
            transform.position = pos;
            Round.MoveMover(pos);
        }
    }

    // ---------------------------------------------------------------- contacts

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        CollisionCheck(collision.gameObject);
        if (collision.tag != PlayTags.Wall && !bAttach && gameObject.activeInHierarchy) StartCoroutine(AttachRoutine());
    }

    protected override void OnCollisionStay2D(Collision2D collision) => CollisionCheck(collision.gameObject);

    IEnumerator AttachRoutine()
    {
        if (bAttach || !ToPlace(EBALLPHASE.LANDED)) yield break;
        var round = Round;
        // Only the ball the round is waiting for lets the next one come; a late first landing of an older ball must not
        // bring a second ball to the dropper.
        round.cRound.FirstLanding(this);
        if (nLevel == 0) round.SFXPlay(ESFX.Attach1, false);
        else if (nLevel is 1 or 2) round.SFXPlay(ESFX.Attach23, false);
        else if (nLevel >= 3) round.SFXPlay(ESFX.Attach4Over, false);
        if (TopData.Instance.cPlayerData.bVibration) engine.services.TryGet<IVibration>()?.Vibrate(200);
        if (IsPolygon) SetDetection(DetectionMoment.Attach);
        yield return WaitForSimSeconds.Of(Physics.fPhysicsSec);
        cRigid.mass = Physics.fMass;
        cRigid.gravityScale = 1;
        cRigid.velocity = Vector2.Zero;
    }

    /// <summary>The merge rule and the special balls, with the other object of a contact.</summary>
    public void CollisionCheck(GameObject other)
    {
        if (other.tag != PlayTags.Ball || bCrash || other.GetComponent<Controller_Ball>() is not { } ball) return;
        var round = Round;
        if (eType != EBALLTYPE.DEFAULT)
        {
            if (ball.eType != EBALLTYPE.DEFAULT || bMerge || eType is EBALLTYPE.NEXT or EBALLTYPE.KEEP) return;
            // The special ball goes first: its removal is what keeps it from acting twice.
            round.BallDelete(this);
            round.Finish2Out(this);
            Hide(transform.position, true);
            switch (eType)
            {
                case EBALLTYPE.UP:
                    if (ball.nLevel <= 9) ball.LevelUp(false);
                    else RemoveOther(ball);
                    break;
                case EBALLTYPE.DOWN:
                    if (ball.nLevel > 0) ball.LevelDown();
                    else RemoveOther(ball);
                    break;
                case EBALLTYPE.DELETE:
                    RemoveOther(ball);
                    break;
                case EBALLTYPE.DELETE_ALL:
                    round.HideAll(ball.nLevel);
                    break;
            }
            return;
        }
        if (ball.eType != EBALLTYPE.DEFAULT || ball.nLevel != nLevel || bMerge || ball.bMerge) return;
        Vector2 mine = transform.position, theirs = ball.transform.position;
        // Both balls run this test; only the lower one (the right one at equal height) acts.
        if (!(mine.Y < theirs.Y || (mine.Y == theirs.Y && mine.X > theirs.X))) return;
        round.BallDelete(ball);
        if (nLevel < NC.nMaxLevel)
        {
            round.Finish2Out(ball);
            ball.Hide(mine, true);
            LevelUp(true);
        }
        else
        {
            round.BallDelete(this);
            round.Finish2Out(this);
            round.Finish2Out(ball);
            ball.Hide(mine, true);
            Hide(mine, true);
            MergeFeedback.Merged(this, NC.nMaxLevel + 1);
        }
    }

    void RemoveOther(Controller_Ball ball)
    {
        Round.BallDelete(ball);
        Round.Finish2Out(ball);
        ball.Hide(transform.position, true);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag.Contains(PlayTags.Overlap)) OverlapCheck(other);
        else ZoneCheck(other);
    }

    protected override void OnTriggerStay2D(Collider2D other) => ZoneCheck(other);

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var tag = other.tag;
        if (tag.Contains(PlayTags.Overlap))
        {
            bOverlapCheck = false;
            return;
        }
        switch (tag)
        {
            case PlayTags.Finish:
                bFinish = false;
                break;
            case PlayTags.Finish2:
                Round.Finish2Out(this);
                eFinish = EFINISH.PLAY;
                break;
            case PlayTags.FinishOver:
                bGameOver = false;
                fDeadTime = 0;
                cSpritePlay.color = Color.white;
                break;
        }
    }

    /// <summary>Another ball's overlap zone: from the row's threshold level on, the lower of the two balls is removed.</summary>
    void OverlapCheck(Collider2D zone)
    {
        if (bMerge || eType != EBALLTYPE.DEFAULT) return;
        if (zone.transform.parent?.gameObject.GetComponent<Controller_Ball>() is not { } owner || owner == this) return;
        if (owner.eType != EBALLTYPE.DEFAULT) return;
        int threshold = Row.nOverlapDelete;
        if (nLevel < threshold && owner.nLevel < threshold) return;
        var loser = owner.nLevel <= nLevel ? owner : this;
        if (loser.bMerge) return;
        Round.BallDelete(loser);
        Round.Finish2Out(loser);
        loser.Hide(transform.position, true);
    }

    /// <summary>The finish zones, while a landed ball overlaps them.</summary>
    void ZoneCheck(Collider2D zone)
    {
        if (bOnStage) return;
        var round = Round;
        switch (zone.tag)
        {
            case PlayTags.Finish:
                bFinish = true;
                break;
            case PlayTags.Finish1:
                if (!bAttach || bFinish1) break;
                bFinish1 = true;
                round.Finish1();
                eFinish = EFINISH.FINISH1;
                break;
            case PlayTags.Finish2:
                if (!bAttach || bFinish2) break;
                bFinish2 = true;
                round.Finish2(this);
                eFinish = EFINISH.FINISH2;
                break;
            case PlayTags.FinishOver:
                if (!bAttach || bFinish) break;
                bGameOver = true;
                // Several of the ball's colliders may overlap the zone: the timer grows once a step.
                int step = PhysicsWorld2D.Of(engine).stepCount;
                if (step == _deadStep) break;
                _deadStep = step;
                fDeadTime += Time.fixedDeltaTime;
                if (fDeadTime > fDeadWait) cSpritePlay.color = DeadTint;
                if (fDeadTime > fDeadEnd) round.GameOver();
                break;
        }
    }

    // ---------------------------------------------------------------- level changes and removal

    /// <summary>Raises the ball one level after a short pause; a merge counts a combo step.</summary>
    public void LevelUp(bool _bCombo)
    {
        if (!Busy()) return;
        StartCoroutine(LevelUpRoutine(_bCombo));
    }

    /// <summary>Lowers the ball one level after a short pause.</summary>
    public void LevelDown()
    {
        if (!Busy()) return;
        StartCoroutine(LevelDownRoutine());
    }

    /// <summary>Lowers a ball above level 0; a level-0 ball is removed instead.</summary>
    public void LevelDownDirect()
    {
        if (nLevel > 0)
        {
            LevelDown();
            return;
        }
        Round.BallDelete(this);
        Round.Finish2Out(this);
        Hide(transform.position, true);
    }

    bool Busy()
    {
        if (!BusyWith(EBALLPHASE.LEVELLING)) return false;
        cRigid.velocity = Vector2.Zero;
        cRigid.angularVelocity = 0;
        return true;
    }

    IEnumerator LevelUpRoutine(bool _bCombo)
    {
        yield return WaitForSimSeconds.Of(fLevelUpTime);
        if (IsPolygon) SetDetection(DetectionMoment.BeforeAttach);
        int old = nLevel;
        nSkin += 1;
        StartCoroutine(Ball_Init(ESPECIAL_BALL.DEFAULT));
        EffectPlay();
        Round.SFXPlay(old < 5 ? ESFX.LevelUp15 : old <= 9 ? ESFX.LevelUp69 : ESFX.LevelUp10Over, false);
        if (_bCombo)
        {
            Round.cRound.Merge(this, old);
        }
        yield return WaitForSimSeconds.Of(fCreateTime);
        if (IsPolygon) SetDetection(DetectionMoment.Attach);
        nLevel += 1;
        Round.cRound.LevelReached(nLevel);
        Done(EBALLPHASE.LEVELLING);
    }

    IEnumerator LevelDownRoutine()
    {
        yield return WaitForSimSeconds.Of(fLevelUpTime);
        nSkin -= 1;
        StartCoroutine(Ball_Init(ESPECIAL_BALL.DEFAULT));
        EffectPlay();
        Round.SFXPlay(ESFX.PopUp, false);
        yield return WaitForSimSeconds.Of(fCreateTime);
        Done(EBALLPHASE.LEVELLING);
        nLevel -= 1;
    }

    /// <summary>Shrinks the ball by the continue's number of levels, keeping its level.</summary>
    public void SmallSize()
    {
        if (!BusyWith(EBALLPHASE.SHRINKING)) return;
        StartCoroutine(SmallSizeRoutine());
    }

    IEnumerator SmallSizeRoutine()
    {
        Ball_ReSize(0);
        yield return WaitForSimSeconds.Of(fCreateTime);
        Done(EBALLPHASE.SHRINKING);
    }

    /// <summary>Tweens the scale to the size of the row <c>nContinueSize</c> levels below (the argument is not used).</summary>
    public void Ball_ReSize(float _fSize)
    {
        int k = nSkin - Physics.nContinueSize;
        if (k < 2 || eType != EBALLTYPE.DEFAULT) k = 1;
        ScaleTo(Round.cPlayBallDic[k].fSize, fCreateTime);
    }

    /// <summary>Starts the removal: the ball slides to <paramref name="_vTarget"/> (or pops in place) and shrinks away.</summary>
    public void Hide(Vector2 _vTarget, bool _bScore)
    {
        // A ball back in the pool has no removal to go through: only its body and collider stop.
        if (ePhase != EBALLPHASE.POOLED) BusyWith(EBALLPHASE.REMOVING);
        cRigid.simulated = false;
        if (cCollider is not null) cCollider.enabled = false;
        if (_vTarget == PopInPlace) EffectPlay();
        if (gameObject.activeInHierarchy) StartCoroutine(HideRoutine(_vTarget, _bScore));
    }

    IEnumerator HideRoutine(Vector2 target, bool score)
    {
        StopGrowth();
        bool pop = target == PopInPlace;
        float f = Math.Clamp(fHideSpeed, 0f, 1f), dt = Time.fixedDeltaTime;
        // The first step belongs to the moment of the call; the others follow the physics steps over a fixed span, so
        // the removal takes as long at any frame rate. Score and removal come in the step that span ends.
        HideStep(pop ? 0.8f : f, pop, target, dt);
        int steps = Time.Ticks(HideSeconds);
        for (int i = 1; i < steps; i++)
        {
            yield return WaitForFixedUpdate.Instance;
            HideStep(pop ? 0.8f : f, pop, target, dt);
        }
        yield return WaitForFixedUpdate.Instance;
        if (score && nLevel >= 1) AddScore();
        gameObject.SetActive(false);
    }

    void HideStep(float share, bool pop, Vector2 target, float dt)
    {
        float k = Approach(share, dt);
        if (!pop) transform.position = StrictMath.Lerp(transform.position, target, k);
        transform.localScale = StrictMath.Lerp(transform.localScale, Vector2.Zero, k);
    }

    void AddScore()
    {
        var round = Round;
        int value = round.cRound.BallScored(nLevel);
        var at = round.WorldToCanvas(transform.position + new Vector2(0, 0.5f));
        var shown = ObjectPool.Instance.Spawn(ScorePrefab, ObjectPool.Instance.transform, at, 0, Vector2.One);
        shown?.SetData(value.ToString(), 25, 200);
        MergeFeedback.Scored(shown, nLevel);
    }

    /// <summary>Plays the ball's burst where it stands, sized to the ball.</summary>
    public void EffectPlay()
    {
        cEffect.transform.position = transform.position;
        cEffect.transform.localScale = transform.localScale * 2;
        cEffect.startSize = 0.25f + 0.2f * transform.localScale.X;
        cEffect.maxSpeed = 3f + 2f * transform.localScale.X;
        cEffect.Emit(14);
    }

    /// <summary>Freezes the ball (game over) or lets it go on (continue) with its over-the-line timer cleared.</summary>
    public void BallStop(bool _bStop)
    {
        if (_bStop)
        {
            cRigid.simulated = false;
            cRigid.velocity = Vector2.Zero;
            cRigid.angularVelocity = 0;
            if (cCollider is not null) cCollider.enabled = false;
            return;
        }
        bGameOver = false;
        fDeadTime = 0;
        cSpritePlay.color = Color.white;
        if (cCollider is not null) cCollider.enabled = true;
        // A ball released just before the game over falls only once it reaches its release point.
        cRigid.simulated = eDrop != EDRAGDROP.MOVE;
        SetDetection(DetectionMoment.Resume);
    }

    /// <summary>Turns the ball into a special ball (refused when it is one already) or back into a normal one.</summary>
    public bool Ball_Change(EBALLTYPE _eType)
    {
        if (_eType != EBALLTYPE.DEFAULT)
        {
            if (eType != EBALLTYPE.DEFAULT) return false;
            eType = _eType;
            if (SpecialKey(_eType) is var key and not ESPECIAL_BALL.DEFAULT) StartCoroutine(Ball_Init(key));
        }
        else
        {
            eType = EBALLTYPE.DEFAULT;
            StartCoroutine(Ball_Init(ESPECIAL_BALL.DEFAULT));
        }
        StartCoroutine(Ball_Reset());
        return true;
    }

    /// <summary>Back in the pool (the ball was switched off): nothing of this life reaches the next one.</summary>
    public void Ball_Clean()
    {
        ChangePhase(EBALLPHASE.POOLED);
        nLevel = 0;
        eType = EBALLTYPE.DEFAULT;
        nSkin = 1;
        bFinish1 = bFinish2 = bFinish = bGameOver = false;
        eFinish = EFINISH.PLAY;
        fDeadTime = 0;
        _deadStep = -1;
        vLastMousePos = Vector2.Zero;
        bOverlapCheck = false;
        cSpritePlay.color = Color.white;
        StopGrowth();
        transform.localPosition = Vector2.Zero;
        transform.localRotation = 0;
        transform.localScale = Vector2.Zero;
        cRigid.simulated = false;
        cRigid.velocity = Vector2.Zero;
        cRigid.angularVelocity = 0;
        if (cCollider is not null) cCollider.enabled = true;
        cRigid.mass = 0;
        // The pool's default: a ball taken again searches continuously only when one of its own moments asks.
        cRigid.collisionDetectionMode = CollisionDetectionMode2D.Discrete;
        OBJ_Line.SetActive(false);
    }
}
