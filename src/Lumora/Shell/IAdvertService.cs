using System.Collections;
using Lumora.Engine;
using Lumora.Stores;

namespace Lumora.Shell;

/// <summary>The advert service: initialised with an app identifier, shows the advert of a placement.</summary>
public interface IAdvertService
{
    void Initialize(string gameId, bool testMode);
    void Show(string placementId);
    bool IsShowing { get; }
}
