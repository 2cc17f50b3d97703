namespace BusPark.Engine.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles run forward and back by turns.</summary>
    Yoyo,
    /// <summary>Each cycle starts where the previous one ended and adds the same change (sequences restart).</summary>
    Incremental,
}

/// <summary>How a rotation to Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the rotation.</summary>
    Shortest,
    /// <summary>Angle by angle from the current Euler angles, so 360 makes a full turn.</summary>
    Beyond360,
    /// <summary>The angles are added to the current rotation about its own axes.</summary>
    AddLocal,
}

public enum Axis { X, Y, Z }

/// <summary>How a shake picks each new direction.</summary>
public enum ShakeRandomness
{
    /// <summary>Each swing turns the reversed last direction by up to the whole randomness.</summary>
    Full,
    /// <summary>Each swing turns it by a quarter of the randomness at most, for a steadier back and forth.</summary>
    Harmonic,
}
