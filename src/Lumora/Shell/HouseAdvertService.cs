using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>
/// The desktop's advert service: our own full-screen card for the placement "video", promoting the four
/// mini-games. It blocks the screen below and can be closed after a few seconds.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    private HouseAdvert? _showing;

    public string? GameId { get; private set; }
    /// <summary>Placements shown so far, in order.</summary>
    public readonly List<string> Shown = new();

    public void Initialize(string gameId, bool testMode) => GameId = gameId;

    public bool IsShowing => EngineObject.IsAlive(_showing);

    public void Show(string placementId)
    {
        if (placementId != AdManager.Placement)
        {
            Log.Error($"No advert for placement '{placementId}'");
            return;
        }
        // one advert at a time
        if (IsShowing) return;
        Shown.Add(placementId);
        _showing = HouseAdvert.Create();
    }

    /// <summary>The card on screen, if any (tests).</summary>
    public HouseAdvert? Current => IsShowing ? _showing : null;
}
