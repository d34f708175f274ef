using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Encounters;

/// <summary>The wait-open-wait-close cycle that single and double glass doors share.</summary>
static class DoorCycle
{
    /// <summary>
    /// Advances one frame of a moving door (phase 1 to 4). Returns true when the panes are to be placed, with
    /// <paramref name="t"/> the slide's progress and <paramref name="opening"/> its direction.
    /// </summary>
    public static bool Advance(ref int phase, ref float time, float dt, float moveDuration, float delayClosed, float delayOpened,
        ref bool shouldStopInOpenedState, out float t, out bool opening)
    {
        t = 0f;
        opening = false;
        time += dt;
        switch (phase)
        {
            case 1:
                if (time > delayClosed) { time = 0f; phase = 2; }
                return false;
            case 2:
                t = Anim.Progress(time, moveDuration);
                if (t > 1f) { time = 0f; phase = 3; t = 1f; }
                opening = true;
                return true;
            case 3:
                if (shouldStopInOpenedState)
                {
                    shouldStopInOpenedState = false;
                    phase = 0;
                }
                else if (time > delayOpened) { time = 0f; phase = 4; }
                return false;
            case 4:
                t = Anim.Progress(time, moveDuration);
                if (t > 1f) { time = 0f; phase = 1; t = 1f; }
                return true;
            default:
                return false;
        }
    }

    public static void ForceOpen(ref int phase, ref float time, float moveDuration)
    {
        if (phase == 4)
        {
            // Reverse from where the closing has got to.
            phase = 2;
            time = moveDuration - time;
        }
        else if (phase == 1)
        {
            time = 0f;
            phase = 2;
        }
    }
}
