namespace QZ;

/// <summary>The result of a publisher ad request; the Java side reports the same integers.</summary>
public enum AdState
{
    ERROR = 0,
    SUCC = 1,
    SHOW = 2,
    CLOSE = 3,
    CLICK = 4,
}
