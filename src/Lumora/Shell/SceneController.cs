using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>
/// Loads the app's scenes by name. Each scene that changes scenes holds one; <see cref="instance"/> is the
/// current scene's. A background scene named in <see cref="_backgroundLoadScene"/> is built when this
/// starts and held until <see cref="StartAsyncScene"/>.
/// </summary>
public sealed class SceneController : Behaviour
{
    public static SceneController? instance;

    public string _menuScene = "Menu";
    public string _displayScene = "Display";
    public string _studioScene = "Studio";
    public string _game0 = "GameVezidiriDurivir";
    public string _game1 = "GameFireworkInvaders";
    public string _game2 = "GameRoruvudeDozidu";
    public string _game3 = "GameFireworkTower";

    /// <summary>Empty: no background load.</summary>
    public string _backgroundLoadScene = "";
    public SceneLoadOperation? asyncLoad;

    /// <summary>Every scene name the app knows, in menu order.</summary>
    public static readonly string[] SceneNames =
        ["Menu", "Display", "Studio", "GameVezidiriDurivir", "GameFireworkInvaders", "GameRoruvudeDozidu", "GameFireworkTower"];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(_backgroundLoadScene)) LoadSceneAsync();
    }

    /// <summary>Replaces the current scene (objects kept across scenes survive).</summary>
    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    public void LoadSceneAsync()
    {
        asyncLoad = SceneManager.LoadSceneAsync(_backgroundLoadScene);
        if (asyncLoad is not null) asyncLoad.AllowSceneActivation = false;
    }

    /// <summary>Lets the held background scene take over.</summary>
    public void StartAsyncScene()
    {
        if (asyncLoad is not null) asyncLoad.AllowSceneActivation = true;
    }

    /// <summary>The game scene for a game button (0 to 3); null for any other value.</summary>
    public string? GameScene(int game) => game switch
    {
        0 => _game0,
        1 => _game1,
        2 => _game2,
        3 => _game3,
        _ => null,
    };

    /// <summary>Loads through the current scene's controller, or directly when the scene has none.</summary>
    public static void Load(string sceneName)
    {
        if (IsAlive(instance)) instance!.LoadScene(sceneName);
        else SceneManager.LoadScene(sceneName);
    }
}
