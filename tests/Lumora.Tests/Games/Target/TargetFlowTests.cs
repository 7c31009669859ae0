/*
 * Follows a Target game through its screens, from the start panel through play, pause, restart and
 * exit to the end panel, and checks what reaches the stores. The tests press the named buttons,
 * step simulated time past the ready or exit delay, then compare labels, panels, lives, embers and
 * the saved files. Stores and game flags are static, so the tests read them directly. A test that
 * needs an earlier best score has to put it in place with StoreObjectsFirst or a written file
 * before the game scene loads, because the label is filled when the scene starts.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Games.Target;
using Lumora.Stores;

namespace Lumora.Tests.Games.Target;

public class TargetFlowTests : TargetTest
{
    [Fact]
    public void The_scene_opens_on_the_start_panel_with_the_stored_best_score()
    {
        // SetGameName comes first: UpdateGame takes only a level and a score and files them under
        // the game named last.
        StoreObjectsFirst(g => { g.SetGameName(GamesPersistence.TargetShoot); g.UpdateGame(0, 4321); });
        var play = LoadGame();
        Assert.Equal("4321", play._highScoreText!.Content);
        Assert.Equal(GamesPersistence.TargetShoot, GamesPersistence.control!._gameName);
        Assert.True(play.Transform.Find("StartPanel")!.GameObject.ActiveSelf);
        Assert.False(RoruvudeDoziduPlayer._gameStarted);
        Assert.Empty(GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag));
    }

    [Fact]
    public void Play_starts_a_game_with_three_lives_a_ready_firework_and_the_first_target_at_once()
    {
        var play = LoadGame();
        Press("StartButton");
        // Pressing the button only starts the ready countdown; the game itself begins when that
        // has passed.
        Assert.False(RoruvudeDoziduPlayer._gameStarted);
        // Only about three frames past the countdown, so the target counted below must come at the
        // start and not after a first spawn interval.
        Seconds(RoruvudeDoziduScene.ReadySeconds + 0.05f);
        Assert.True(RoruvudeDoziduPlayer._gameStarted);
        Assert.Equal(3, play._lives);
        Assert.Equal("3", play._lifeText!.Content);
        Assert.Equal("0", play._scoreText!.Content);
        Assert.NotNull(Player._armedFirework);
        Assert.True(Spawner.targetsSpawned >= 1);
        Assert.Equal(0, EmberManager.control!.awardedEmbers);
    }

    [Fact]
    public void The_third_run_out_ends_the_game_and_later_ones_cost_nothing()
    {
        var play = LoadGame();
        StartQuietGame();
        // One target more than there are lives, all placed at the same moment: they run out
        // together after about 6.1 s, and the fourth must not take the lives to -1.
        var targets = new[] { -8f, -3f, 3f, 8f }.Select(x => PlaceTarget(new Vector3(x, 0, RoruvudeDoziduScene.FieldDepth))).ToList();
        Seconds(3f);
        // a fourth target starts later and runs out after the game has ended
        Assert.All(targets, t => Assert.True(t._stillAlive));
        // Brings the total to 6.2 s, just past the end of the countdown.
        Seconds(3.2f);
        Assert.All(targets, t => Assert.False(t._stillAlive));
        Assert.Equal(0, play._lives);
        Assert.False(RoruvudeDoziduPlayer._gameStarted);
        Assert.True(play.Transform.Find("EndPanel")!.GameObject.ActiveSelf);
        // one game end: one award
        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
        // Called directly after the end, it must neither lower the lives nor end the game, and
        // award, a second time.
        play.TakeLife();
        Assert.Equal(0, play._lives);
        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
    }

    [Fact]
    public void A_score_of_zero_still_awards_one_ember_and_shows_it()
    {
        var play = LoadGame();
        StartQuietGame();
        // Takes the three lives by direct call, so the game ends with no points and without
        // waiting for targets.
        for (int i = 0; i < 3; i++) play.TakeLife();
        Assert.Equal("1", play._embersText!.Content);
        Assert.Equal("0", play._scoreTextEnd!.Content);
        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal(1, Lumora.Shell.AdManager.counter);
    }

    /// <summary>
    /// The first row stays below the stored 500 and must leave it; the second beats it with 800.
    /// </summary>
    [Theory]
    [InlineData(500, 300, 500)]
    [InlineData(500, 800, 800)]
    public void The_best_score_is_stored_at_level_0_only_when_beaten(int stored, int scored, int expected)
    {
        StoreObjectsFirst(g => { g.SetGameName(GamesPersistence.TargetShoot); g.UpdateGame(0, stored); });
        var play = LoadGame();
        StartQuietGame();
        play.UpdateScore(scored);
        // Taken once the game is running and before it ends, so a difference later can only come
        // from saving the result.
        var before = File.ReadAllBytes(DataFile(GamesPersistence.FileName));
        for (int i = 0; i < 3; i++) play.TakeLife();
        var entry = Assert.Single(GamesPersistence.control!.gameInfo, e => e.game == GamesPersistence.TargetShoot);
        Assert.Equal((0, expected), (entry.level, entry.score));
        // Compares the whole file: a score that is not a new best must leave the bytes as they
        // were.
        Assert.Equal(scored > stored, !before.SequenceEqual(File.ReadAllBytes(DataFile(GamesPersistence.FileName))));
        Assert.Equal(scored > stored, play._newBest!.ActiveSelf);
        // the best-score label keeps the best of the moment the scene started
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), play._highScoreText!.Content);
        // The level file holds the best score, not the last one: 300 scored against 500 still
        // reads 500.
        Assert.Equal(expected, ReadLevelFile());
        // Both rows give 1, as 300 / 3000 and 800 / 3000 are 0 and the floor lifts them; an empty
        // label counts as -1, so it fails as a wrong number and not as a parse error.
        Assert.Equal(Math.Max(1, scored / 3000), play._embersText!.Content == "" ? -1 : int.Parse(play._embersText.Content, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_level_file_is_read_back_at_start_and_shown_as_the_best_score()
    {
        // Written before the scene loads, since the persistence object reads the file when it
        // starts.
        File.WriteAllBytes(DataFile(RoruvudeDoziduPersistence.FileName), NrbfWriter.WriteInt32Root(777));
        // the progress store has nothing for the game yet: the screen shows the level file's score
        SceneManager.Register("Shown", () =>
        {
            // The screen is added before the store, so the label must come out right in this order
            // of creation too.
            new GameObject("Screen").AddComponent<UIRoruvudeDoziduPlay>()._highScoreText = NewText();
            new GameObject("Store").AddComponent<RoruvudeDoziduPersistence>();
        });
        SceneManager.LoadSceneNow("Shown");
        Frames(1);
        Assert.Equal(777, RoruvudeDoziduPersistence.control!.GetScore());
        Assert.Equal("777", UIRoruvudeDoziduPlay.instance!._highScoreText!.Content);

        static Lumora.Engine.UI.Text NewText() => Lumora.Engine.UI.RectTransform.NewObject("Best", null).AddComponent<Lumora.Engine.UI.Text>();
    }

    [Fact]
    public void Retry_starts_on_a_clean_field()
    {
        var play = LoadGame();
        StartPlaying();
        // Longer than the 6.1 s a target lasts, so lives are already being lost; the loop then
        // waits for the last one, with further targets still out.
        Seconds(7.5f);
        while (RoruvudeDoziduPlayer._gameStarted) Seconds(0.5f);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag));
        Press("NextButton");
        Seconds(RoruvudeDoziduScene.ReadySeconds);
        // One frame past the countdown: the new game has begun, but no target has had time to run
        // out.
        Frames(1);
        Assert.True(RoruvudeDoziduPlayer._gameStarted);
        Assert.Equal(3, play._lives);
        Assert.Equal(0, play._score);
        // A target left over from the previous game would make the field hold more than the
        // spawner has counted.
        Assert.Equal(Spawner.targetsSpawned, GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag).Length);
    }

    [Fact]
    public void Escape_leaves_for_the_menu_from_play()
    {
        LoadGame();
        StartPlaying();
        BackKey();
        Seconds(RoruvudeDoziduScene.ExitSeconds + 0.1f);
        Assert.Equal("Menu", ActiveScene);
        Assert.False(RoruvudeDoziduPlayer._gameStarted);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_game_until_resume()
    {
        var play = LoadGame();
        StartPlaying();
        var target = LiveTargets()[0];
        Application.IsFocused = false;
        Frames(1);
        // Read after the frame in which the lost focus takes effect, so the value is already
        // frozen.
        float left = target._currentScore;
        // A running countdown would take 33 points in this time, at 16.5 a second.
        Seconds(2f);
        Assert.Equal(left, target._currentScore);
        Assert.True(play.Transform.Find("PausePanel")!.GameObject.ActiveSelf);
        Application.IsFocused = true;
        Seconds(0.5f);
        // Getting the focus back does not resume the game by itself; only the button does.
        Assert.Equal(left, target._currentScore);
        Press("ResumeButton");
        Seconds(0.2f);
        Assert.True(target._currentScore < left);
        Assert.False(play.Transform.Find("PausePanel")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restart_from_the_pause_panel_starts_a_fresh_game_without_an_award()
    {
        var play = LoadGame();
        StartPlaying();
        // Gives the restart a score to clear, so that the 0 below proves something.
        play.UpdateScore(250);
        Press("PauseButton");
        Press("ResetButton");
        Seconds(RoruvudeDoziduScene.ReadySeconds + 0.1f);
        Assert.True(RoruvudeDoziduPlayer._gameStarted);
        Assert.Equal((0, 3), (play._score, play._lives));
        Assert.Equal(1f, Time.TimeScale);
        // A game left through the pause panel does not count as finished, so not even the minimum
        // of one ember is paid.
        Assert.Equal(0, EffectsButtonsPersistence._avilableEmbers);
    }

    /// <summary>Runs a scene holding the stores first, so a test can give them data before the game loads.</summary>
    private static void StoreObjectsFirst(Action<GamesPersistence> setUp)
    {
        // The store scene runs for one frame so that control is set before setUp uses it; what
        // setUp stores is there when the test loads the game scene next.
        SceneManager.Register("Stores", Lumora.Shell.AppServices.Place);
        SceneManager.LoadSceneNow("Stores");
        Frames(1);
        setUp(GamesPersistence.control!);
    }
}
