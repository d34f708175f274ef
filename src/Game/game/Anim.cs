namespace Cubeburst.Play.Flow;

/// <summary>Helpers shared by the timed animations.</summary>
public static class Anim
{
    /// <summary>time / duration; a duration of 0 or less counts as already over, never as NaN.</summary>
    public static float Progress(float time, float duration) => duration > 0f ? time / duration : float.PositiveInfinity;
}
