namespace Quenbor.Foundation;

/// <summary>How a ball's rigid body smooths its drawn position between physics steps.</summary>
public enum ERIGIDBODY_INTERPOLATION { NONE = 0, INTERPOLATE = 1, EXTRAPOLATE = 2 }

/// <summary>Collision detection of a ball; on a physics row <see cref="DEFUALT"/> defers to the ball row's own setting.</summary>
public enum ECOLLISION_TYPE { DEFUALT = 0, DISCRETE = 1, CONTINUOUS = 2, RETRY = 3 }

/// <summary>Collider shape of a ball.</summary>
public enum ECOLLIDER_TYPE { CIRCLE = 0, BOX = 1, POLYGON = 2 }

/// <summary>What an inventory entry or a ball-table category stands for: a ball set or a background.</summary>
public enum ESKIN_CATEGORY { BALL = 99, SKIN = 91 }

/// <summary>What of a skin a shop product unlocks.</summary>
public enum ESKIN_TYPE { ALL = 1, BALL = 2, SKIN = 3 }

/// <summary>Shop tabs.</summary>
public enum ESHOP { SPECIAL = 1, POINT = 2, ITEM = 3, GOLD = 4 }

/// <summary>How a shop product is paid.</summary>
public enum EPRICE_TYPE { FREE = 0, CASH = 1, GOLD = 2, AD = 3, POINT = 4 }
