using Quenbor.Foundation;
using Quenbor.Engine.Physics;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

public sealed partial class Controller_Ball
{
    /// <summary>The moments at which a ball's collision detection is chosen.</summary>
    public enum DetectionMoment { BeforeAttach, ReleasePoint, Attach, Resume }

    /// <summary>The detection mode for a moment, from the physics row's global setting and the ball row's own; null leaves it as it is.</summary>
    public static CollisionDetectionMode2D? DetectionFor(DetectionMoment moment, ECOLLISION_TYPE global, ECOLLISION_TYPE row)
    {
        const CollisionDetectionMode2D D = CollisionDetectionMode2D.Discrete, C = CollisionDetectionMode2D.Continuous;
        if (moment == DetectionMoment.ReleasePoint) return C;
        var setting = global == ECOLLISION_TYPE.DEFUALT ? row : global;
        if ((int)setting > 3 || setting < 0) return null;
        bool perRow = global == ECOLLISION_TYPE.DEFUALT;
        return moment switch
        {
            // Until the first landing anything but an explicit discrete-by-default row searches continuously.
            DetectionMoment.BeforeAttach => perRow && row == ECOLLISION_TYPE.DEFUALT ? D : C,
            DetectionMoment.Attach => setting == ECOLLISION_TYPE.CONTINUOUS ? C : D,
            _ => setting is ECOLLISION_TYPE.CONTINUOUS or ECOLLISION_TYPE.RETRY ? C : D,
        };
    }

    void SetDetection(DetectionMoment moment)
    {
        if (DetectionFor(moment, TopData.Instance.cPhysics.eCollisionDetection, Row.eCollisionDetection) is { } mode)
            cRigid.collisionDetectionMode = mode;
    }
}
