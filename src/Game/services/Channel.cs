namespace QZ;

/// <summary>The Android store channel the publisher SDK reports; NO also off Android.</summary>
public enum Channel
{
    NO = 0,
    MI = 1,
    OPPO = 2,
}
