/*
 * Plays scripts through ScriptPlayer frame by frame and checks the touches, keys and callbacks
 * that result. In a frame, Apply puts the lines that are due into the shared RawInput, and
 * Engine.Input.Update then turns that into touches and key states, so Update has to come after
 * Apply. Further tests cover the messages Parse gives for bad lines and the second touch made with
 * the right mouse button.
 */
using System.Numerics;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Input;

public class InputAndScriptTests : EngineTest
{
    private readonly RawInput _raw = new();

    /// <summary>
    /// Plays the script for a number of 0.1 s frames and returns the phase of touch 0 in each frame
    /// that had a touch. Frames without one add nothing, so the result can be shorter than the
    /// frame count; positions, when given, gets one entry for each phase.
    /// </summary>
    private TouchPhase[] Run(ScriptPlayer script, int frames, List<Vector2>? positions = null)
    {
        var phases = new List<TouchPhase>();
        for (int i = 0; i < frames; i++)
        {
            script.Apply(_raw, Time.GameTimeD, _ => { }, () => { });
            Engine.Input.Update(_raw);
            if (Engine.Input.TouchCount > 0)
            {
                phases.Add(Engine.Input.GetTouch(0).Phase);
                positions?.Add(Engine.Input.GetTouch(0).Position);
            }
            // Stepped last, so the first frame is played at the time before any step.
            World.Step(0.1f);
        }
        return phases.ToArray();
    }

    [Fact]
    public void A_scripted_tap_is_one_touch_that_begins_and_then_ends()
    {
        Screen.SetSize(800, 600);
        var s = ScriptPlayer.Parse(["""{"at": 0.2, "tap": [100, 50]}"""]);
        var pos = new List<Vector2>();
        var phases = Run(s, 6, pos);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        // The script measures y from the top: 600 - 50 = 550.
        Assert.Equal(new Vector2(100, 550), pos[0]); // bottom-left origin
    }

    [Fact]
    public void Two_taps_due_in_one_slow_frame_are_two_touches_in_order_and_later_lines_wait_for_them()
    {
        Screen.SetSize(800, 600);
        var shots = new List<string>();
        var s = ScriptPlayer.Parse([
            """{"at": 0.1, "tap": [100, 50]}""",
            """{"at": 0.15, "tap": [300, 50]}""",
            """{"at": 0.18, "screenshot": "after.png"}""",
        ]);
        var phases = new List<TouchPhase>();
        var pos = new List<Vector2>();
        // Each tap needs two frames, one to begin and one to end, so the pair fills frames 0 to 3
        // and leaves two for the screenshot.
        for (int i = 0; i < 6; i++)
        {
            // the first frame comes late, when all three lines are due
            s.Apply(_raw, i == 0 ? 0.2 : 0.2 + i * 0.1, shots.Add, () => { });
            Engine.Input.Update(_raw);
            if (Engine.Input.TouchCount > 0)
            {
                phases.Add(Engine.Input.GetTouch(0).Phase);
                pos.Add(Engine.Input.GetTouch(0).Position);
            }
            // The screenshot has been due since the first frame but stands behind the second tap,
            // which has not begun yet.
            if (i == 1) Assert.Empty(shots); // not before the second tap is in
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], phases);
        // An ended touch still reports the place where it was, so each x appears twice.
        Assert.Equal([100f, 100f, 300f, 300f], pos.Select(p => p.X));
        Assert.Equal(["after.png"], shots);
        Assert.True(s.Finished);
    }

    [Fact]
    public void A_scripted_hold_moves_toward_its_end_point_and_ends_after_its_time()
    {
        Screen.SetSize(800, 600);
        // The hold lasts 0.4 s, and eight frames of 0.1 s leave room for its release.
        var s = ScriptPlayer.Parse(["""{"at": 0, "hold": [0, 300], "for": 0.4, "to": [400, 300]}"""]);
        var pos = new List<Vector2>();
        var phases = Run(s, 8, pos);
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Contains(TouchPhase.Moved, phases);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Equal(400, pos[^1].X, 1);
    }

    [Fact]
    public void A_scripted_key_is_down_for_one_frame()
    {
        var s = ScriptPlayer.Parse(["""{"at": 0, "key": "Escape"}"""]);
        s.Apply(_raw, 0, _ => { }, () => { });
        Engine.Input.Update(_raw);
        // Escape is what Input reports as the back button.
        Assert.True(Engine.Input.BackPressed);
        Array.Clear(_raw.Keys); // the host reads the devices afresh each frame
        // The line was used up by the first call, so this one must not press the key again.
        s.Apply(_raw, 0.1, _ => { }, () => { });
        Engine.Input.Update(_raw);
        Assert.False(Engine.Input.BackPressed);
        Assert.False(Engine.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void Screenshots_quits_and_presses_reach_their_handlers_in_time_order()
    {
        var got = new List<string>();
        // PressControl is static, so the finally block clears it to keep this handler out of other
        // tests.
        ScriptPlayer.PressControl = name => { got.Add("press " + name); return true; };
        try
        {
            // The lines are deliberately out of order; the player has to sort them by "at" for the
            // expected 0.1, 0.2, 0.3 sequence.
            var s = ScriptPlayer.Parse([
                """{"at": 0.3, "quit": true}""",
                """{"at": 0.1, "screenshot": "a.png"}""",
                """{"at": 0.2, "press": "Play"}""",
            ]);
            // Adding 0.1 three times in doubles gives slightly more than 0.3, so the quit is due
            // on the fourth pass.
            for (double t = 0; t < 0.5; t += 0.1) s.Apply(_raw, t, p => got.Add("shot " + p), () => got.Add("quit"));
            Assert.Equal(["shot a.png", "press Play", "quit"], got);
        }
        finally { ScriptPlayer.PressControl = null; }
    }

    [Theory]
    [InlineData("""{"tap": [1, 2]}""")]
    [InlineData("""{"at": 1, "tap": [1]}""")]
    [InlineData("""{"at": 1, "hold": [1, 2]}""")]
    [InlineData("""{"at": 1, "key": "NoSuchKey"}""")]
    [InlineData("""{"at": 1, "dance": true}""")]
    [InlineData("""not json""")]
    public void Malformed_script_lines_are_refused_with_their_line_number(string line)
    {
        // The empty first line holds no command but still counts, which makes the bad line number
        // 2.
        var e = Assert.Throws<FormatException>(() => ScriptPlayer.Parse(["", line]));
        Assert.Contains("line 2", e.Message);
    }

    [Theory]
    [InlineData("""{"at": 1, "tap": [640, 360]""", "script line 2: not a JSON object at character")]
    [InlineData("""{"at": "soon", "tap": [1, 2]}""", "script line 2: \"at\" must be a number")]
    [InlineData("""{"at": 1, "tap": ["a", 2]}""", "script line 2: a point is two numbers of pixels, [x, y]")]
    [InlineData("""{"at": 1, "hold": [1, 2], "for": "long"}""", "script line 2: \"for\" must be a number")]
    [InlineData("""{"at": 1, "press": 5}""", "script line 2: \"press\" must be a name in quotes")]
    public void Script_errors_are_told_in_plain_words_without_the_parser_s_internals(string line, string start)
    {
        // Only the start of the message is compared, since the syntax error goes on to name a
        // character position.
        var e = Assert.Throws<FormatException>(() => ScriptPlayer.Parse(["", line]));
        Assert.StartsWith(start, e.Message);
        // LineNumber and BytePosition are words from the JSON parser's own exception text, which
        // would contradict the script's line count.
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.DoesNotContain("BytePosition", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }

    [Fact]
    public void The_right_button_adds_a_mirrored_second_touch()
    {
        Screen.SetSize(800, 600);
        _raw.MousePixel = new Vector2(100, 100);
        _raw.MouseButtons[0] = true;
        _raw.MouseButtons[1] = true;
        Engine.Input.Update(_raw);
        Assert.Equal(2, Engine.Input.TouchCount);
        // The mirrored x is the screen width less the mouse's: 800 - 100 = 700.
        Assert.Equal(new Vector2(700, 100), Engine.Input.GetTouch(1).Position);
    }
}
