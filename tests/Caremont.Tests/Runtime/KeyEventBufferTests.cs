/*
 * Tests how KeyEventBuffer carries key events that arrive between frames into the per-frame
 * InputState. The tests queue Down and Up calls, then use NextFrame to play a frame and ask
 * whether a key went down in it. Held keys are remembered across frames, so the order of calls
 * within a test matters.
 */
using Caremont.Runtime.Input;

namespace Caremont.Tests.Runtime;

public sealed class KeyEventBufferTests
{
    /// <summary>
    /// Begins the input frame before draining, so the drained presses belong to the frame the
    /// caller then queries.
    /// </summary>
    private static InputState NextFrame(KeyEventBuffer keys, InputState input)
    {
        input.BeginFrame();
        keys.Drain(input);
        return input;
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_between_two_frames_is_seen_once()
    {
        var keys = new KeyEventBuffer();
        var input = new InputState();
        keys.Down(Key.Escape);
        keys.Up(Key.Escape);
        Assert.True(NextFrame(keys, input).KeyWentDown(Key.Escape));
        // Nothing new was queued, so the press must not be reported again.
        Assert.False(NextFrame(keys, input).KeyWentDown(Key.Escape));
    }

    [Fact]
    public void A_held_key_repeating_is_one_press_and_a_new_press_after_release_counts()
    {
        var keys = new KeyEventBuffer();
        var input = new InputState();
        keys.Down(Key.Escape);
        Assert.True(NextFrame(keys, input).KeyWentDown(Key.Escape));
        keys.Down(Key.Escape); // auto-repeat while held
        keys.Down(Key.Escape);
        Assert.False(NextFrame(keys, input).KeyWentDown(Key.Escape));
        // The release ends the hold, so the following Down is a new press although both reach the
        // same drain.
        keys.Up(Key.Escape);
        keys.Down(Key.Escape);
        Assert.True(NextFrame(keys, input).KeyWentDown(Key.Escape));
    }

    [Fact]
    public void Focus_loss_forgets_held_keys_and_a_pause_drops_pending_presses()
    {
        var keys = new KeyEventBuffer();
        var input = new InputState();
        keys.Down(Key.Enter);
        NextFrame(keys, input);
        keys.ReleaseAll(); // the key-up went to another window
        // Without ReleaseAll, Enter would still count as held and this Down would pass for
        // auto-repeat.
        keys.Down(Key.Enter);
        Assert.True(NextFrame(keys, input).KeyWentDown(Key.Enter));

        keys.Up(Key.Enter);
        keys.Down(Key.Escape);
        // The Escape press is still queued here, so dropping it leaves nothing for the next frame
        // to report.
        keys.DiscardPresses();
        Assert.False(NextFrame(keys, input).KeyWentDown(Key.Escape));
    }
}
