namespace Nearmiss.Platform.Audio;

/// <summary>How a positioned sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance (loud close by, a long quiet tail), reaching silence at the maximum distance.</summary>
    Logarithmic = 0,
    /// <summary>Straight line from full volume at the minimum distance to silence at the maximum.</summary>
    Linear = 1,
}
