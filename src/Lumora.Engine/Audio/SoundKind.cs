using System.Runtime.CompilerServices;

namespace Lumora.Engine.Audio;

/// <summary>The sounds a show is made of.</summary>
public enum SoundKind
{
    /// <summary>A rocket's whoosh, or a mortar's thump and lift.</summary>
    Launch,
    /// <summary>A whistle rising as it climbs.</summary>
    WhistleUp,
    /// <summary>A whistle falling in pitch.</summary>
    WhistleDown,
    /// <summary>A burst close by: sharp crack, low thump, noisy body, room tail.</summary>
    BangNear,
    /// <summary>A burst far away: dulled by the air, a long rumble and echoes.</summary>
    BangFar,
    /// <summary>Many tiny pops spread around, as crackling stars.</summary>
    Crackle,
    /// <summary>The sizzle of a fountain or sparkler.</summary>
    Fizz,
    /// <summary>A short control click; its last variant is a camera shutter.</summary>
    Click,
}
