using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Games.Tower;

/// <summary>A path: its children but the last are the waypoints, in child order; it carries the wave
/// countdown label.</summary>
public sealed class FireworkTowerWaypoints : Behaviour
{
    public Transform[] wayPoints = [];
    public Text? waveCountdownText;
    /// <summary>The label's object when the text sits inside a badge (else the text's own object).</summary>
    public GameObject? waveCountdownObject;

    protected override void Awake()
    {
        var t = Transform;
        int n = Math.Max(0, t.ChildCount - 1);
        if (t.ChildCount < 2) Log.Error($"Tower path '{Name}' needs a waypoint and a last child");
        wayPoints = new Transform[n];
        for (int i = 0; i < n; i++) wayPoints[i] = t.GetChild(i);
    }

    public Transform[] GetFireworkTowerWaypoints() => wayPoints;

    public void UpdateCountDownText(string text)
    {
        if (waveCountdownText is not null) waveCountdownText.Content = text;
    }

    private GameObject? LabelObject => waveCountdownObject ?? waveCountdownText?.GameObject;

    public void EnableText() => LabelObject?.SetActive(true);
    public void DisableText() => LabelObject?.SetActive(false);
}
