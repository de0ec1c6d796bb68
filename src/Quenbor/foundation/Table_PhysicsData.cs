/*
 * Holds a flat set of physics and timing numbers that can be duplicated in two ways. Copy
 * allocates a separate record through a memberwise clone, while Paste writes into an existing one,
 * so code already holding that reference sees the new values. All fields are plain values, so
 * after either call the two records share no state. Nothing here checks ranges or takes a lock.
 */
using System.Numerics;

namespace Quenbor.Foundation;

/// <summary>One row of the physics table; the selected row, copied, is the physics setting in force.</summary>
/// <remarks>The defaults are the tuned values: a record built before any table is read already plays well.</remarks>
public sealed class Table_PhysicsData
{
    /// <summary>
    /// Travels with the settings: both Copy and Paste carry the index over, so a duplicate bears
    /// the number of its source row.
    /// </summary>
    public int nIndex = 0;
    public int nContinueSize = 1;
    public ERIGIDBODY_INTERPOLATION eRigidbodyInterpolation = ERIGIDBODY_INTERPOLATION.INTERPOLATE;
    public ECOLLISION_TYPE eCollisionDetection = ECOLLISION_TYPE.DEFUALT;
    public float fShakePower = 0.5f;
    public float fShakeTime = 1.5f;
    public float fDownRandom = 100f;
    public float fSmallSize = 0.5f;
    public float fComboTime = 1f;
    public float fDeadWait = 0.5f;
    public float fDeadEnd = 1f;
    public bool bCreateDirect = true;
    public float fCreateDelay = 0.5f;
    public float fHideSpeed = 0.5f;
    public float fLevelUpTime = 0.05f;
    public float fCreateTime = 0.2f;
    public float fMass = 1f;
    public float fLinearDrag = 0f;
    public float fAngularDrag = 10f;
    public float fGravityScale = 4f;
    /// <summary>
    /// Vector2 is a struct, so the shallow clone in Copy duplicates it; a field of a mutable
    /// reference type would be shared between the records instead.
    /// </summary>
    public Vector2 vVelocity = Vector2.Zero;
    public float fAngularVelocity = 0f;
    public float fFriction = 1f;
    public float fBounciness = 0f;
    public float fGravity = -9.81f;
    public int nVelocityIterations = 8;
    public int nPositionIterations = 3;
    public float fMaxLinearCorrection = 0.2f;
    public float fMaxAngularCorrection = 8f;
    public float fMaxTranslationSpeed = 100f;
    public float fMaxRotationSpeed = 360f;
    public float fPhysicsSec = 0f;

    /// <summary>A new record whose every field equals this one's.</summary>
    public Table_PhysicsData Copy() => (Table_PhysicsData)MemberwiseClone();

    /// <summary>Overwrites every field of this record with those of <paramref name="_c"/>.</summary>
    public void Paste(Table_PhysicsData _c)
    {
        // A null argument throws here, before any field has changed. Pasting a record onto itself
        // changes nothing.
        nIndex = _c.nIndex;
        nContinueSize = _c.nContinueSize;
        eRigidbodyInterpolation = _c.eRigidbodyInterpolation;
        eCollisionDetection = _c.eCollisionDetection;
        fShakePower = _c.fShakePower;
        fShakeTime = _c.fShakeTime;
        fDownRandom = _c.fDownRandom;
        fSmallSize = _c.fSmallSize;
        fComboTime = _c.fComboTime;
        fDeadWait = _c.fDeadWait;
        fDeadEnd = _c.fDeadEnd;
        bCreateDirect = _c.bCreateDirect;
        fCreateDelay = _c.fCreateDelay;
        fHideSpeed = _c.fHideSpeed;
        fLevelUpTime = _c.fLevelUpTime;
        fCreateTime = _c.fCreateTime;
        fMass = _c.fMass;
        fLinearDrag = _c.fLinearDrag;
        fAngularDrag = _c.fAngularDrag;
        // For example, pasting a row with 2 here onto a fresh record turns its 4 into 2.
        fGravityScale = _c.fGravityScale;
        vVelocity = _c.vVelocity;
        fAngularVelocity = _c.fAngularVelocity;
        fFriction = _c.fFriction;
        fBounciness = _c.fBounciness;
        fGravity = _c.fGravity;
        nVelocityIterations = _c.nVelocityIterations;
        nPositionIterations = _c.nPositionIterations;
        fMaxLinearCorrection = _c.fMaxLinearCorrection;
        fMaxAngularCorrection = _c.fMaxAngularCorrection;
        fMaxTranslationSpeed = _c.fMaxTranslationSpeed;
        fMaxRotationSpeed = _c.fMaxRotationSpeed;
        // This list is kept by hand: a new field is picked up by Copy automatically, but without a
        // line here Paste would leave the target's old value in place.
        fPhysicsSec = _c.fPhysicsSec;
    }
}
