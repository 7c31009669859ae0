/*
 * Tests the launcher and the colour picker in a world built by DisplayFixture, without the real
 * scene. Most launcher tests select a template, tap, step the world and then count active copies
 * in the pools: a tap takes a spawner from its pool, and the spawner later puts out the firework
 * assigned to it. In delayed mode the spawners wait in _delayFireworkList until
 * LaunchDelayedFireworks begins them in groups or at intervals. Section number and section type
 * are static fields of FireworkController, so tests that depend on them set them first. The
 * picker's own tests need no fixture.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

public sealed class FireworkControllerTests : AppTest
{
    private readonly DisplayFixture _f;
    private readonly GameObject _quick;
    private readonly GameObject _rocket;
    private readonly GameObject _peony;
    private readonly GameObject _willow;
    private static readonly Vector3 Sky = new(0, 5, 15);

    public FireworkControllerTests()
    {
        // after the base set-up, which resets the world
        _f = new DisplayFixture();
        // The spawn delay is what sets the two spawners apart. Without one, queued spawners begin
        // in groups of three; with one, they begin singly, 50 ms apart.
        _quick = DisplayFixture.Spawner("Quick", spawnDelay: 0f, existDuration: 3f);
        _rocket = DisplayFixture.Spawner("Rocket", spawnDelay: 0.5f, existDuration: 3f);
        _peony = DisplayFixture.Firework("Peony", _quick, duration: 2f);
        _willow = DisplayFixture.Firework("Willow", _rocket, duration: 2f);
        // The order matters: tests take the random entry as index 0 of this section, with Peony
        // and Willow as the fireworks it can draw.
        _f.AddSection(FireWorkType.Fireworks, DisplayFixture.RandomEntry("Random"), _peony, _willow);
    }

    /// <summary>
    /// Gives the manager on the template itself, so a flag changed through it affects later draws
    /// and launches.
    /// </summary>
    private static FireworkObjectManager M(GameObject template) => template.GetComponent<FireworkObjectManager>()!;

    [Fact]
    public void Nothing_selected_launches_nothing()
    {
        // Sets the template but not the selected state, which is why the tap that follows has no
        // effect.
        _f.Controller.SetCurrentFirework(_peony);
        _f.Tap(Sky);
        Assert.Equal(0, DisplayFixture.Active(_quick));
        Assert.Equal(0, _f.Container.Transform.ChildCount);
    }

    [Fact]
    public void A_tap_spawns_the_spawner_under_the_container_and_begins_it_at_once()
    {
        _f.Select(_peony);
        _f.Tap(Sky);

        var spawner = Assert.Single(DisplayFixture.PoolOf(_quick)!.activeList);
        Assert.Same(_f.Container.Transform, spawner.Transform.Parent);
        Assert.True(Vector3.Distance(Sky, spawner.Transform.Position) < 1e-4f);
        // The spawner holds the selected template itself; the copy is made only when the firework
        // is put out.
        Assert.Same(_peony, spawner.GetComponent<EffectSpawnManager>()!._effectAssigned);
        // no spawn delay: the firework is out on the same frame, under the container too
        var firework = Assert.Single(DisplayFixture.PoolOf(_peony)!.activeList);
        Assert.Same(_f.Container.Transform, firework.Transform.Parent);
        // The launch layer has to reach the children of the firework, not just its root.
        Assert.Equal(FireworkObjectManager.LaunchLayer, firework.Transform.GetChild(0).GameObject.Layer);

        // 130 frames are about 2.17 s, and the 60 after them make 3.17 s, each a little past the
        // life it checks.
        Frames(130);   // the firework's life, 2 s
        Assert.Equal(0, DisplayFixture.Active(_peony));
        Frames(60);    // the spawner's, 3 s
        Assert.Equal(0, DisplayFixture.Active(_quick));
    }

    [Fact]
    public void A_spawner_with_a_delay_spawns_its_firework_that_much_later()
    {
        _f.Select(_willow);
        _f.Tap(Sky);
        // 29 frames are 0.483 s, just short of the 0.5 s delay; two more make 0.517 s, just past
        // it.
        Frames(29);
        Assert.Equal(0, DisplayFixture.Active(_willow));
        Frames(2);
        Assert.Equal(1, DisplayFixture.Active(_willow));
    }

    [Fact]
    public void Queued_spawners_without_delay_begin_three_per_physics_step()
    {
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(_peony);
        // Seven makes two full groups of three and a last group of one, so the counts run 3, 6, 7.
        for (int i = 0; i < 7; i++) _f.Tap(Sky + new Vector3(i, 0, 0));
        Assert.Equal(7, _f.Controller._delayFireworkList.Count);
        Assert.Equal(0, DisplayFixture.Active(_peony));

        _f.Controller.LaunchDelayedFireworks();
        // The first group begins inside the call, before the world takes a step.
        Assert.Equal(3, DisplayFixture.Active(_peony));

        // half-step frames: a group waits for a physics step, not a frame
        World.Step(0.01f);
        // Only 0.01 s has passed, half of a physics step, so the second group is still waiting.
        Assert.Equal(3, DisplayFixture.Active(_peony));
        World.Step(0.01f);
        Assert.Equal(6, DisplayFixture.Active(_peony));
        World.Step(0.01f);
        Assert.Equal(6, DisplayFixture.Active(_peony));
        World.Step(0.01f);
        Assert.Equal(7, DisplayFixture.Active(_peony));
        Assert.Empty(_f.Controller._delayFireworkList);
        // The running flag drops in the same step that empties the queue.
        Assert.False(_f.Controller._delayedFireworksRunning);
    }

    [Fact]
    public void Queued_spawners_with_a_delay_begin_fifty_milliseconds_apart()
    {
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(_willow);
        for (int i = 0; i < 3; i++) _f.Tap(Sky);
        _f.Controller.LaunchDelayedFireworks();

        // each firework follows its spawner's begin by 0.5 s
        int[] expected = [0, 1, 2, 3];
        // Spawners begin at about 0, 0.05 and 0.10 s, so their fireworks come out at about 0.50,
        // 0.55 and 0.60 s. The samples fall around those moments and see 0, 1, 2 and 3; the one at
        // 0.60 still expects two.
        float[] at = [0.48f, 0.54f, 0.60f, 0.66f];
        float t = 0;
        for (int i = 0; i < at.Length; i++)
        {
            // Time runs on from one sample to the next. The small tolerance keeps the rounding of
            // summed 0.01 steps from adding an extra frame.
            while (t < at[i] - 1e-4f) { World.Step(0.01f); t += 0.01f; }
            Assert.Equal(expected[i], DisplayFixture.Active(_willow));
        }
    }

    [Fact]
    public void Queued_markers_show_until_the_delayed_launch_hides_them()
    {
        var icon = new GameObject("Icon", _quick.Transform);
        // The icon is put on the template before its first spawn, so that the pooled copies have
        // one too.
        _quick.GetComponent<EffectSpawnManager>()!._iconObject = icon.AddComponent<IconSprite>();
        // A fixed colour instead of a random one makes the marker's colour predictable.
        _f.Picker.SelectColour(1);
        _f.Select(_peony);

        _f.Tap(Sky);
        var direct = DisplayFixture.PoolOf(_quick)!.activeList[0].GetComponent<EffectSpawnManager>()!._iconObject!;
        // A direct launch begins at once, so it has no waiting time for a marker to show.
        Assert.False(direct.Enabled);

        _f.Controller.SetFireworksDelayedState(true);
        _f.Tap(Sky);
        var queued = _f.Controller._delayFireworkList[0]._iconObject!;
        Assert.True(queued.Enabled);
        Assert.Equal(DisplayFixture.Colours[1], queued.Color);

        _f.Controller.LaunchDelayedFireworks();
        // The launch both clears the marker's alpha and switches it off.
        Assert.Equal(0f, queued.Color.a);
        Assert.False(queued.Enabled);
    }

    [Fact]
    public void A_tap_during_a_delayed_launch_is_ignored_and_the_mode_stays_on()
    {
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(_peony);
        // More than one group of three, so the launch is still running when the next tap arrives.
        for (int i = 0; i < 7; i++) _f.Tap(Sky);
        _f.Controller.LaunchDelayedFireworks();
        Assert.True(_f.Controller._delayedFireworksRunning);

        _f.Tap(Sky);
        // Still seven spawners: the eighth tap did not even take one from the pool.
        Assert.Equal(7, DisplayFixture.Active(_quick));
        _f.Controller.LaunchDelayedFireworks(); // a second start while running changes nothing

        // Three frames are 0.05 s, enough for the two physics steps that the remaining four
        // spawners need.
        Frames(3);
        Assert.Empty(_f.Controller._delayFireworkList);
        Assert.True(_f.Controller.GetFireworksDelayedState());
        // Exactly seven also shows that the second launch call began no spawner twice.
        Assert.Equal(7, DisplayFixture.Active(_peony));

        _f.Tap(Sky);
        // The mode outlived the launch, so this tap is queued and not launched directly.
        Assert.Single(_f.Controller._delayFireworkList);
    }

    [Fact]
    public void Clearing_the_queue_hands_the_waiting_spawners_back()
    {
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(_peony);
        for (int i = 0; i < 4; i++) _f.Tap(Sky);

        _f.Controller.ClearDelayedFireworks();

        Assert.Empty(_f.Controller._delayFireworkList);
        Assert.Equal(0, DisplayFixture.Active(_quick));
        Assert.Equal(0, DisplayFixture.Active(_peony));
        // Spawners handed back to the pool also leave the container.
        Assert.Equal(0, _f.Container.Transform.ChildCount);
    }

    [Fact]
    public void Clearing_during_a_launch_lets_the_launch_finish_first()
    {
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(_peony);
        for (int i = 0; i < 7; i++) _f.Tap(Sky);
        _f.Controller.LaunchDelayedFireworks();
        // Called while four of the seven are still waiting; they are launched all the same, and
        // the queue ends up empty.
        _f.Controller.ClearDelayedFireworks();

        Frames(12);
        Assert.Equal(7, DisplayFixture.Active(_peony));
        Assert.Empty(_f.Controller._delayFireworkList);
    }

    [Fact]
    public void A_random_entry_launches_only_unlocked_fireworks_that_take_part()
    {
        // Leaves Peony as the only firework that the random entry can draw.
        M(_willow)._isLocked = true;
        _f.Select(_f.Controller._fireworkTypesList[0]._firework[0]);
        for (int i = 0; i < 10; i++) _f.Tap(Sky);

        // Were Willow drawn with equal chance, ten draws would miss it only about once in 1024
        // runs.
        Assert.Equal(10, DisplayFixture.Active(_quick));
        Assert.Equal(0, DisplayFixture.Active(_rocket));
        Assert.All(DisplayFixture.PoolOf(_quick)!.activeList,
            s => Assert.Same(_peony, s.GetComponent<EffectSpawnManager>()!._effectAssigned));
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("excluded")]
    [InlineData("mixed")]
    [InlineData("alone")]
    public void A_random_entry_with_nothing_to_draw_launches_nothing(string setting)
    {
        var random = _f.Controller._fireworkTypesList[0]._firework[0];
        switch (setting)
        {
            case "locked": M(_peony)._isLocked = true; M(_willow)._isLocked = true; break;
            case "excluded": M(_peony)._randomiseEnabled = false; M(_willow)._randomiseEnabled = false; break;
            // Each firework is barred for a different reason, so a draw that checked just one of
            // the two flags would still find a candidate.
            case "mixed": M(_peony)._isLocked = true; M(_willow)._randomiseEnabled = false; break;
            // The random entry is the whole section here, and it must not draw itself.
            case "alone": _f.Controller._fireworkTypesList[0]._firework = [random]; break;
        }
        _f.Select(random);
        _f.Tap(Sky);
        Assert.Equal(0, DisplayFixture.Active(_quick) + DisplayFixture.Active(_rocket));
    }

    [Fact]
    public void An_always_unlocked_firework_can_be_drawn_whatever_its_lock()
    {
        M(_peony)._isLocked = true;
        M(_peony)._alwaysUnlocked = true;
        // With Willow locked, the launch can only come from Peony, whose always-unlocked flag
        // outweighs its lock.
        M(_willow)._isLocked = true;
        _f.Select(_f.Controller._fireworkTypesList[0]._firework[0]);
        _f.Tap(Sky);
        Assert.Equal(1, DisplayFixture.Active(_quick));
    }

    [Fact]
    public void Random_colours_are_drawn_only_for_fireworks_that_take_a_colour()
    {
        var plain = DisplayFixture.Firework("Smoke", _quick, withBurst: false);
        // This grey is not in the picker's list, so it is easy to see whether a new colour was
        // drawn.
        var sentinel = new Color(0.3f, 0.3f, 0.3f, 1f);
        _f.Picker._fireworkColour = sentinel;

        _f.Select(plain);
        _f.Tap(Sky);
        // A firework without blasts takes no colour, so the picker is left as it was.
        Assert.Equal(sentinel, _f.Picker._fireworkColour);

        _f.Select(_peony);
        _f.Tap(Sky);
        Assert.Contains(_f.Picker._fireworkColour, DisplayFixture.Colours);
    }

    [Fact]
    public void A_launched_firework_takes_the_colour_brightened_when_not_blended()
    {
        _f.Picker.SelectColour(2);
        _f.Select(_peony);
        _f.Tap(Sky);
        var copy = DisplayFixture.PoolOf(_peony)!.activeList.Single().GetComponent<FireworkObjectManager>()!;
        var c = DisplayFixture.Colours[2];
        // Brightening adds 0.2 to red, green and blue and leaves alpha alone; for blue the sums
        // are 0.2, 0.2 and 1.2.
        Assert.Equal(new Color(c.r + 0.2f, c.g + 0.2f, c.b + 0.2f, c.a), copy._colour);
        // The colour has to reach the emitters of the burst as well as the manager's own field.
        Assert.Equal(copy._colour, copy._blasts[0].StartColor.Color);
    }

    [Fact]
    public void Reference_codes_number_each_section_from_one()
    {
        // Removes the section made in the constructor, so that just the sections added here are
        // numbered.
        _f.Controller._fireworkTypesList.Clear();
        var flags = Enumerable.Range(0, 12).Select(i => DisplayFixture.Firework("Flag" + i, _quick)).ToArray();
        // A thousand entries take the number past three digits.
        var many = Enumerable.Range(0, 1000).Select(i => DisplayFixture.Firework("F" + i, _quick)).ToArray();
        var odd = DisplayFixture.Firework("Odd", _quick);
        _f.AddSection(FireWorkType.Flags, flags);
        _f.AddSection(FireWorkType.Fireworks, many);
        _f.AddSection((FireWorkType)9, odd);

        _f.Controller.SetReference();

        Assert.Equal("FLAG001", M(flags[0])._objRef);
        Assert.Equal("FLAG012", M(flags[11])._objRef);
        Assert.Equal("FRWK001", M(many[0])._objRef);
        Assert.Equal("FRWK999", M(many[998])._objRef);
        // Three digits are a minimum width: 1 becomes 001, while 1000 is written in full.
        Assert.Equal("FRWK1000", M(many[999])._objRef);
        // A section type without a prefix leaves the bare number.
        Assert.Equal("001", M(odd)._objRef);
    }

    [Theory]
    [InlineData(FireWorkType.Fireworks, "FRWK")]
    [InlineData(FireWorkType.Letters, "CHAR")]
    [InlineData(FireWorkType.Shapes, "SHAP")]
    [InlineData(FireWorkType.Flags, "FLAG")]
    [InlineData(FireWorkType.Seasons, "DATE")]
    [InlineData(FireWorkType.Snake, "SNAK")]
    [InlineData(FireWorkType.Effects, "EFCT")]
    [InlineData((FireWorkType)7, "")]
    public void Each_section_has_its_prefix(FireWorkType type, string prefix)
    {
        _f.Controller._fireworkTypesList.Clear();
        var t = DisplayFixture.Firework("T", _quick);
        _f.AddSection(type, t);
        _f.Controller.SetReference();
        Assert.Equal(prefix + "001", M(t)._objRef);
    }

    [Fact]
    public void Select_type_takes_the_shown_section_and_snake_mode_follows_it()
    {
        var snake = DisplayFixture.Firework("Snake", _quick);
        _f.AddSection(FireWorkType.Snake, snake);
        // Two sections of the same type, at indices 1 and 2, show which one SelectType settles on:
        // the later.
        _f.AddSection(FireWorkType.Snake, snake);
        _f.AddSection(FireWorkType.Letters, snake);

        FireworkController._uiType = FireWorkType.Snake;
        _f.Controller.SelectType();
        Assert.Equal(FireWorkType.Snake, FireworkController._fireWorkType);
        Assert.Equal(2, FireworkController._fireWorkTypeNumber);
        Assert.True(_f.Touch._snakeMode);

        FireworkController._uiType = FireWorkType.Seasons; // no such section
        _f.Controller.SelectType();
        // With no matching section the index stays at 2, yet snake mode still follows the shown
        // type and goes off.
        Assert.Equal(2, FireworkController._fireWorkTypeNumber);
        Assert.False(_f.Touch._snakeMode);

        FireworkController._uiType = FireWorkType.Fireworks;
        _f.Controller.SelectType();
        Assert.Equal(0, FireworkController._fireWorkTypeNumber);
    }

    [Fact]
    public void Button_selection_moves_the_highlight_and_governs_taps()
    {
        var screen = new ScreenParts(_f.Controller);
        var a = ScreenParts.Button(_f.Controller, _peony);
        var b = ScreenParts.Button(_f.Controller, _willow);
        // Gives the two fireworks different toggle states, so the screen shows which of them it is
        // reading.
        M(_willow)._randomiseEnabled = false;

        // The return value says whether the button ends up selected: true here, false when the
        // selected button is pressed again.
        Assert.True(_f.Controller.ButtonSelected(a));
        a.SetDefaultColour(false); // the pressed button takes its selected look itself
        Assert.False(_f.Controller._nothingSelected);
        Assert.Equal(true, screen.Shown);

        Assert.True(_f.Controller.ButtonSelected(b));
        // Choosing another button gives the previous one its idle look back; the launcher does
        // this, not the button.
        Assert.Equal(ScreenParts.Idle, a._background!.Color);
        Assert.Same(b, _f.Controller._selectedButton);
        Assert.Equal(false, screen.Shown);

        Assert.False(_f.Controller.ButtonSelected(b));
        Assert.True(_f.Controller._nothingSelected);
        Assert.Null(_f.Controller._selectedButton);
        Assert.Null(screen.Shown);

        // Setting a template after the deselection does not undo it, so the tap launches nothing.
        _f.Controller.SetCurrentFirework(_willow);
        _f.Tap(Sky);
        Assert.Equal(0, DisplayFixture.Active(_rocket));
    }

    [Fact]
    public void The_random_entry_is_not_offered_the_toggle()
    {
        var screen = new ScreenParts(_f.Controller);
        _f.Controller.ButtonSelected(ScreenParts.Button(_f.Controller, _peony));
        // The toggle has to be visible first, so that hiding it for the random entry is a real
        // change.
        Assert.Equal(true, screen.Shown);

        _f.Controller.ButtonSelected(ScreenParts.Button(_f.Controller, _f.Controller._fireworkTypesList[0]._firework[0]));
        Assert.Null(screen.Shown);
        Assert.False(_f.Controller._nothingSelected);
    }

    [Fact]
    public void The_random_toggle_flips_the_selected_firework_and_shows_the_new_state()
    {
        var screen = new ScreenParts(_f.Controller);
        _f.Controller.ButtonSelected(ScreenParts.Button(_f.Controller, _peony));

        _f.Controller.SetRandomToggle();
        // The flag is kept on the template, which is where random draws look for it.
        Assert.False(M(_peony)._randomiseEnabled);
        Assert.Equal(false, screen.Shown);
        _f.Controller.SetRandomToggle();
        Assert.True(M(_peony)._randomiseEnabled);
        Assert.Equal(true, screen.Shown);
    }

    [Theory]
    [InlineData("launch")]
    [InlineData("spawner")]
    [InlineData("preview")]
    [InlineData("snake preview")]
    public void A_missing_template_stops_the_launch_and_only_the_pools_say_so(string path)
    {
        // Eleven points, as many as a snake preview uses, so the missing template is the only
        // thing that can stop it.
        _f.Controller._previewTransform = PreviewPoints(11);
        FireworkController._uiType = path == "snake preview" ? FireWorkType.Snake : FireWorkType.Fireworks;
        Logs.Clear();
        switch (path)
        {
            case "launch":
                // The firework has no spawner, so the tap asks the pools for a null template.
                _f.Select(DisplayFixture.Firework("NoSpawner", null));
                _f.Tap(Sky);
                break;
            case "spawner":
                // This spawner was never assigned a firework, so it is the spawner that asks for
                // null.
                ObjectPoolManager.Spawn(_quick)!.GetComponent<EffectSpawnManager>()!.PlayFirework();
                break;
            default:
                _f.Controller.PreviewFirework(null);
                break;
        }
        Frames(3);

        // Exactly one message: a snake preview has to give up after its first failed copy and not
        // repeat the failure for the other ten points.
        Assert.Equal(1, Logs.Count("NullReferenceException: obj unspecified"));
        Assert.Empty(Logs.Errors);
        Assert.Equal(0, _f.Container.Transform.ChildCount);
    }

    private static Transform[] PreviewPoints(int n) =>
        Enumerable.Range(0, n).Select(i =>
        {
            var p = new GameObject("Preview" + i).Transform;
            // The points lie two units apart, so each copy can be matched to its own point.
            p.Position = new Vector3(i * 2, 3, 20);
            return p;
        }).ToArray();

    [Fact]
    public void A_snake_preview_spawns_eleven_copies_one_per_physics_step()
    {
        // One point more than a snake preview uses, so the count of eleven does not come from the
        // length of the array.
        _f.Controller._previewTransform = PreviewPoints(12);
        FireworkController._uiType = FireWorkType.Snake;
        // A layer other than 0, so that the reset on the copies can be seen.
        _peony.Transform.GetChild(0).GameObject.Layer = 7;

        _f.Controller.PreviewFirework(_peony);
        // The first copy appears during the call; the other ten follow one per physics step, so 15
        // steps of 0.02 s are more than enough.
        Assert.Equal(1, DisplayFixture.Active(_peony));
        World.Step(0.01f);
        Assert.Equal(1, DisplayFixture.Active(_peony));
        for (int i = 0; i < 15; i++) World.Step(0.02f);

        var copies = DisplayFixture.PoolOf(_peony)!.activeList;
        Assert.Equal(11, copies.Count);
        for (int k = 0; k < 11; k++)
        {
            Assert.True(Vector3.Distance(_f.Controller._previewTransform[k].Position, copies[k].Transform.Position) < 1e-4f);
            // Copies of a snake preview stay outside the container, unlike the copy of a single
            // preview.
            Assert.Null(copies[k].Transform.Parent);
            Assert.Equal(0, copies[k].Transform.GetChild(0).GameObject.Layer);
        }
        // A preview puts out the firework directly and uses no spawner.
        Assert.Equal(0, DisplayFixture.Active(_quick));
    }

    [Theory]
    [InlineData(11, 4)]
    [InlineData(3, 2)]
    public void A_single_preview_shows_the_firework_at_the_fifth_point(int points, int used)
    {
        _f.Controller._previewTransform = PreviewPoints(points);
        FireworkController._uiType = FireWorkType.Fireworks;
        _peony.Layer = 7;

        _f.Controller.PreviewFirework(_peony);

        var copy = Assert.Single(DisplayFixture.PoolOf(_peony)!.activeList);
        // Index 4 is the fifth point; with only three points the last one, index 2, is used
        // instead.
        Assert.True(Vector3.Distance(_f.Controller._previewTransform[used].Position, copy.Transform.Position) < 1e-4f);
        Assert.Same(_f.Container.Transform, copy.Transform.Parent);
        Assert.Equal(0, copy.Layer);
        // The colour is an unchanged entry of the list, without the 0.2 that a launch adds.
        Assert.Contains(copy.GetComponent<FireworkObjectManager>()!._colour, DisplayFixture.Colours);

        // 245 frames are about 4.08 s; the template's own duration is 2 s.
        Frames(245); // a preview lasts four seconds
        Assert.Equal(0, DisplayFixture.Active(_peony));
    }

    [Fact]
    public void Disable_firework_objs_returns_timed_objects_under_the_container()
    {
        var timed = GameObject.CreateTemplate("Timed");
        // Long enough that the objects cannot run out by themselves during the test.
        timed.AddComponent<SelfDeactivator>().duration = 100f;
        var a = ObjectPoolManager.Spawn(timed)!;
        var b = ObjectPoolManager.Spawn(timed)!;
        var outside = ObjectPoolManager.Spawn(timed)!;
        a.Transform.SetParent(_f.Container.Transform);
        var holder = new GameObject("Holder", _f.Container.Transform);
        // One level deeper than the first object, to show that the search goes below direct
        // children.
        b.Transform.SetParent(holder.Transform);

        _f.Controller.DisableFireworkObjs();

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(outside.ActiveSelf);
        // The holder has no SelfDeactivator, so it stays active although it sits in the container.
        Assert.True(holder.ActiveSelf);
    }

    [Fact]
    public void Enable_firework_objs_shows_the_container()
    {
        _f.Container.SetActive(false);
        _f.Controller.EnableFireworkObjs();
        Assert.True(_f.Container.ActiveSelf);
    }

    [Fact]
    public void Clear_fireworks_returns_every_child_of_the_container_and_logs_it()
    {
        // Willow's spawner waits 0.5 s, so both launches are still pending when the container is
        // cleared.
        _f.Select(_willow);
        _f.Tap(Sky);
        _f.Tap(Sky);
        Logs.Clear();

        _f.Controller.ClearFireworks();

        Assert.Equal(0, _f.Container.Transform.ChildCount);
        Assert.Equal(0, DisplayFixture.Active(_rocket));
        // The number of children handed back is logged on its own, besides one line for each of
        // them.
        Assert.Contains("2", Logs.Infos);
        Assert.Equal(2, Logs.Count("GameObject(Rocket) unspawned"));
        Frames(60); // the pending firework spawns died with the spawners
        Assert.Equal(0, DisplayFixture.Active(_willow));
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        var second = new GameObject("Second").AddComponent<FireworkController>();
        // The second controller is gone after one frame, and the static instance still points at
        // the first.
        Frames(1);
        Assert.Same(_f.Controller, FireworkController.instance);
        Assert.False(EngineObject.IsAlive(second));
    }
}

/// <summary>
/// Tests the picker on an object of its own; the launcher joins in only for GetColour, which reads
/// the picker beside it.
/// </summary>
public sealed class ColourPickerTests : AppTest
{
    private readonly ColourPicker _picker;

    public ColourPickerTests()
    {
        _picker = new GameObject("Picker").AddComponent<ColourPicker>();
        _picker._colourList = (Color[])DisplayFixture.Colours.Clone();
    }

    [Fact]
    public void Random_draws_cover_the_whole_list_and_nothing_else()
    {
        // A fixed seed makes the draws the same on each run. With 200 even draws from five
        // colours, the chance of missing one is negligible.
        Rng.Seed(7);
        var seen = new HashSet<Color>();
        for (int i = 0; i < 200; i++)
        {
            _picker.RandomColour();
            Assert.Contains(_picker._fireworkColour, DisplayFixture.Colours);
            seen.Add(_picker._fireworkColour);
        }
        Assert.Equal(DisplayFixture.Colours.Length, seen.Count);
    }

    [Fact]
    public void Starts_with_random_colours_and_a_drawn_colour()
    {
        // Set before the first frame, so finding a list colour afterwards shows that starting up
        // made a draw.
        _picker._fireworkColour = new Color(0.3f, 0.3f, 0.3f, 1f);
        Frames(1);
        Assert.True(_picker._fireworkColourRandom);
        Assert.Contains(_picker._fireworkColour, DisplayFixture.Colours);
    }

    [Fact]
    public void Selecting_an_entry_fixes_the_colour_and_minus_one_turns_random_back_on()
    {
        _picker.SelectColour(3);
        Assert.False(_picker._fireworkColourRandom);
        Assert.Equal(DisplayFixture.Colours[3], _picker._fireworkColour);

        // An index past the end of the list changes nothing, so the colour of entry 3 stays.
        _picker.SelectColour(99);
        Assert.Equal(DisplayFixture.Colours[3], _picker._fireworkColour);

        _picker.SelectColour(-1);
        Assert.True(_picker._fireworkColourRandom);
        Assert.Contains(_picker._fireworkColour, DisplayFixture.Colours);
    }

    [Fact]
    public void Get_colour_redraws_only_when_asked_and_random_is_on()
    {
        var launcher = _picker.GameObject.AddComponent<FireworkController>();
        _picker.SelectColour(1);
        // Asking for a new colour has no effect while one is fixed.
        Assert.Equal(DisplayFixture.Colours[1], launcher.GetColour(true));

        _picker._fireworkColourRandom = true;
        _picker._fireworkColour = new Color(0.3f, 0.3f, 0.3f, 1f);
        // Random is on, but no redraw was asked for, so the current colour comes back although it
        // is not in the list.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), launcher.GetColour(false));
        Assert.Contains(launcher.GetColour(true), DisplayFixture.Colours);
    }
}
