/*
 * Checks the typing of dialogue text, the step that feeds it line by line, and the toggled tip
 * picture. Key and mouse taps are queued on the world's input and take effect in the next frame,
 * so each tap is followed by at least one frame. AnimateText reports a confirmed line to its
 * source; a CountingStep takes that place to count the calls, while the DialogueStep test wires
 * the real pair together. Typing is measured in frames of a thirtieth of a second, which turns
 * letter counts into times.
 */
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Effects;

/// <summary>Counts the finish-dialogue calls, as the kit's dialogue step would receive them.</summary>
internal sealed class CountingStep : IDialogueStep, IEventStep
{
    /// <summary>
    /// Kept apart so a test can tell a finished line, reported by the typer, from a step that was
    /// started as the next one.
    /// </summary>
    public int Finished, Runs;
    public void FinishDialogue() => Finished++;
    public void Run() => Runs++;
}

public class AnimateTextTests
{
    private const float Fps30 = 1f / 30f;

    /// <summary>
    /// The typer and its text element share one object, and the counter is already set as source.
    /// The caller disposes the world.
    /// </summary>
    private static (World w, AnimateText typer, Text text, CountingStep step) Typer()
    {
        var w = TestWorld.Create();
        var o = w.CreateObject("Dialogue text");
        var text = o.AddComponent<Text>();
        var typer = o.AddComponent<AnimateText>();
        var step = new CountingStep();
        typer.source = step;
        return (w, typer, text, step);
    }

    [Fact]
    public void At_thirty_frames_a_second_a_character_shows_every_third_frame()
    {
        var (w, typer, text, _) = Typer();
        using var _w = w;
        HeadlessHost.RunFrames(w, 1, Fps30); // the first run: nothing to type yet
        typer.StartAnimate("Hello");
        // Assigned after StartAnimate so that zero is the value in force when the frames run,
        // whatever that call left there.
        typer.wait = 0f;
        var shown = new List<int>();
        for (int f = 0; f < 16; f++) { HeadlessHost.RunFrames(w, 1, Fps30); shown.Add(text.text.Length); }
        // Entry n holds the length after frame n + 1. Letter k appears in frame 3k, so the fifth
        // comes in frame 15 and one frame remains for typing to end.
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5], shown);
        Assert.Equal("Hello", text.text);
        Assert.False(typer.begin);
    }

    [Fact]
    public void A_confirm_while_typing_completes_the_line_silently_and_the_next_notifies_once()
    {
        var (w, typer, text, step) = Typer();
        using var _w = w;
        HeadlessHost.RunFrames(w, 1, Fps30);
        typer.StartAnimate("Welcome to the valley.");
        // At three frames a letter, seven frames show about two letters, so the confirm surely
        // lands in the middle of the line.
        HeadlessHost.RunFrames(w, 7, Fps30);
        Assert.InRange(text.text.Length, 1, 5);

        w.Input.TapKey(Key.E);
        HeadlessHost.RunFrames(w, 1, Fps30);
        Assert.Equal("Welcome to the valley.", text.text);
        Assert.Equal(0, step.Finished);
        // Frames without a press: the completing confirm must not notify late either.
        HeadlessHost.RunFrames(w, 5, Fps30);
        Assert.Equal(0, step.Finished);

        w.Input.TapKey(Key.Enter);
        // Runs more frames than the tap needs, so a repeated notification would push the count
        // above one.
        HeadlessHost.RunFrames(w, 3, Fps30);
        Assert.Equal(1, step.Finished);
        Assert.Equal("Welcome to the valley.", text.text);
    }

    [Fact]
    public void Holding_jump_counts_once_and_fire_confirms_too()
    {
        var (w, typer, text, step) = Typer();
        using var _w = w;
        HeadlessHost.RunFrames(w, 1, Fps30);
        typer.StartAnimate("Hi");
        w.Input.SetKey(Key.Space, true); // "Jump" held over many frames
        HeadlessHost.RunFrames(w, 20, Fps30);
        Assert.Equal("Hi", text.text);
        Assert.Equal(0, step.Finished); // the press completed the line; holding does not repeat
        w.Input.SetKey(Key.Space, false);
        w.Input.TapMouseButton(0); // "Fire1"
        HeadlessHost.RunFrames(w, 1, Fps30);
        Assert.Equal(1, step.Finished);
    }

    [Fact]
    public void An_empty_line_ends_at_once_and_typing_goes_on_while_the_game_is_paused()
    {
        var (w, typer, text, step) = Typer();
        using var _w = w;
        HeadlessHost.RunFrames(w, 1, Fps30);
        typer.StartAnimate("");
        // Much longer than the single frame that follows, so the line has to end without sitting
        // out the wait.
        typer.wait = 1f;
        HeadlessHost.RunFrames(w, 1, Fps30);
        Assert.False(typer.begin);
        Assert.Equal("", text.text);
        Assert.Equal(0, step.Finished);

        // Game time stands still, so the letters can only come from unscaled time. Six letters at
        // three frames each need 18 of the 30 frames.
        w.Time.Scale = 0f;
        typer.StartAnimate("Paused");
        HeadlessHost.RunFrames(w, 30, Fps30);
        Assert.Equal("Paused", text.text);
    }

    [Fact]
    public void Baga_sets_the_time_scale_to_one_and_freezes_the_line_after_a_second_and_a_half()
    {
        var (w, typer, text, _) = Typer();
        using var _w = w;
        HeadlessHost.RunFrames(w, 1, Fps30);
        w.Time.Scale = 0.0009f;
        // One letter per 0.2 s gives about seven in 1.5 s, inside the range checked below and far
        // from 40, so a stop cannot be mistaken for the end of the line.
        typer.delay = 0.2f;
        typer.StartAnimate(new string('x', 40));
        typer.Baga();
        Assert.Equal(1f, w.Time.Scale);
        HeadlessHost.RunFrames(w, 48, Fps30); // 1.6 s
        Assert.False(typer.begin);
        int frozen = text.text.Length;
        Assert.InRange(frozen, 5, 10);
        // One more second would add about five letters if the typer were still running.
        HeadlessHost.RunFrames(w, 30, Fps30);
        Assert.Equal(frozen, text.text.Length);
    }

    [Fact]
    public void Without_a_text_element_nothing_happens()
    {
        using var w = TestWorld.Create();
        // Has no Text beside it, so neither the line nor the confirm may have any effect.
        var typer = w.CreateObject("No text").AddComponent<AnimateText>();
        var step = new CountingStep();
        typer.source = step;
        typer.StartAnimate("abc");
        w.Input.TapKey(Key.E);
        HeadlessHost.RunFrames(w, 10, Fps30);
        Assert.Equal(0, step.Finished);
        Assert.Equal("", typer.showText);
    }
}

public class DialogueStepTests
{
    [Fact]
    public void The_step_types_its_lines_one_by_one_then_hides_the_box_and_runs_the_next_step()
    {
        using var w = TestWorld.Create();
        var box = w.CreateObject("Dialogue box");
        var label = w.CreateObject("Line", box.Node);
        label.AddComponent<Text>();
        var typer = label.AddComponent<AnimateText>();
        // The typer sits inside the box and is inactive until Run shows it. The step is on an
        // object of its own, so hiding the box does not switch it off.
        box.SetActive(false);
        var step = w.CreateObject("Talk").AddComponent<DialogueStep>();
        step.lines = ["First line.", "Second."];
        step.dialogueBox = box;
        step.text = typer;
        var after = new CountingStep();
        step.next = after;
        int finished = 0;
        step.Finished.AddListener(_ => finished++);
        HeadlessHost.RunFrames(w, 1);

        step.Run();
        Assert.True(box.ActiveSelf);
        Assert.Same(step, typer.source);
        void Confirm() { w.Input.TapKey(Key.E); HeadlessHost.RunFrames(w, 1); }
        HeadlessHost.RunFrames(w, 60);
        Assert.Equal("First line.", typer.showText);
        Confirm();                      // line finished: on to the next
        Assert.Equal(1, step.CurrentLine);
        // Enough to start the second line but not to finish it, so the next confirm completes it
        // and must not yet run the following step.
        HeadlessHost.RunFrames(w, 2);
        Confirm();                      // typing: completes the second line
        Assert.Equal("Second.", typer.showText);
        Assert.Equal(0, after.Runs);
        Confirm();                      // done
        Assert.False(box.ActiveSelf);
        Assert.False(step.IsRunning);
        Assert.Equal(1, after.Runs);
        Assert.Equal(1, finished);
    }
}

public class DialogueStepEdgeTests
{
    [Fact]
    public void A_step_without_lines_passes_straight_on_and_a_silent_loop_ends()
    {
        using var w = TestWorld.Create();
        var a = w.CreateObject("a").AddComponent<DialogueStep>();
        var b = w.CreateObject("b").AddComponent<DialogueStep>();
        var after = new CountingStep();
        a.next = b;
        b.next = after;
        // No frame is run in this test: the hand-over from a to b to the counter happens inside
        // this one call.
        a.Run();
        Assert.Equal(1, after.Runs);
        // The counter is now out of reach, so its count stays at 1. Getting to the last assert
        // shows that the circle returned instead of calling itself without end.
        b.next = a; // a → b → a with nothing to say
        a.Run();
        Assert.Equal(1, after.Runs);
    }
}

public class ShowTipTests
{
    [Fact]
    public void The_tip_is_drawn_in_the_lower_right_on_a_full_hd_screen_and_h_toggles_it()
    {
        using var w = TestWorld.Create();
        w.Gui.ScreenWidth = 1920;
        w.Gui.ScreenHeight = 1080;
        var tip = w.CreateObject("Tip").AddComponent<ShowTip>();
        tip.tip = new Texture2D(4, 4);
        // The order matters: Update reads the key, RunGui then records the draw commands, so a tap
        // already shows in the same frame's commands.
        void Frame() { w.Update(1f / 60f); w.RunGui(); w.EndFrame(); }
        Frame();
        var draw = Assert.Single(w.Gui.Commands, c => c.Kind == Gui.Kind.Texture);
        // On this screen the left edge lies 315 in from the right side and the top 435 up from the
        // bottom.
        Assert.Equal(new Rect(1605, 645, 320, 282), draw.Rect);
        Assert.Same(tip.tip, draw.Texture);

        w.Input.TapKey(Key.H);
        Frame();
        Assert.DoesNotContain(w.Gui.Commands, c => c.Kind == Gui.Kind.Texture);
        w.Input.TapKey(Key.H);
        Frame();
        Assert.Contains(w.Gui.Commands, c => c.Kind == Gui.Kind.Texture);
    }
}
