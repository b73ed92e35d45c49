using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Tutorial;

/// <summary>Runs a tutorial step's script inside the step's own run.</summary>
internal static class TutorialScript
{
    /// <summary>
    /// What the script yields, step by step, for the run to yield in turn; a script of none is one
    /// frame. Stepped within the run rather than as a routine of its own, the run ends in the very
    /// frame its script does. A run that is stopped disposes the script with it.
    /// </summary>
    public static IEnumerable<object?> Steps(IEnumerator? script)
    {
        if (script == null)
        {
            yield return null;
            yield break;
        }
        try
        {
            while (script.MoveNext()) yield return script.Current;
        }
        finally
        {
            (script as IDisposable)?.Dispose();
        }
    }

    /// <summary>A script that only waits <paramref name="seconds"/>.</summary>
    public static IEnumerator Pause(float seconds)
    {
        yield return Wait.Seconds(seconds);
    }
}
