using System.Collections;

namespace Lumora.Engine;

/// <summary>Waits this many real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds = seconds;
}
