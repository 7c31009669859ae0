using Lumora.Engine;

namespace Lumora.Games.Defence;

/// <summary>Builds the row of cities at the start of every level and hands meteors their targets.</summary>
public sealed class VezidiriDurivirSpawnCity : Behaviour
{
    public static VezidiriDurivirSpawnCity? instance;

    /// <summary>City templates to choose from.</summary>
    public List<GameObject> _cityList = new();
    /// <summary>One node per city slot, left to right.</summary>
    public List<Transform> _cityNodeList = new();
    /// <summary>The cities built for the current level, in node order; destroyed ones stay listed.</summary>
    public List<GameObject> _spawnedCities = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CreateCity()
    {
        _spawnedCities.Clear();
        if (_cityList.Count == 0) return;
        for (int i = 0; i < _cityNodeList.Count; i++)
        {
            Log.Info("Adding city " + i);
            var template = _cityList[Rng.Range(0, _cityList.Count - 1)];
            _spawnedCities.Add(Instantiate(template, _cityNodeList[i]));
        }
    }

    /// <summary>Any city built for the level, destroyed ones included; none before the first build.</summary>
    public GameObject? GetCity() =>
        _spawnedCities.Count == 0 ? null : _spawnedCities[Rng.Range(0, _spawnedCities.Count - 1)];
}
