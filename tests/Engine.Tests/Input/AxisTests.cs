/*
 * Sends key events to a host, runs frames and reads back the axes and buttons: the smoothed axis
 * moves by elapsed time, the raw one follows the held keys at once.
 */
using Corvane.Engine.Input;
using Keys = Corvane.Engine.Input.Input;

namespace Corvane.Engine.Tests.Input;

public class AxisTests
{
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    public void A_held_key_tilts_the_smoothed_axis_at_the_same_pace_at_any_frame_rate(double frame)
    {
        using var host = new EngineHost(frame);
        host.LoadScene(_ => { });
        host.KeyDown(Key.D);
        host.RunSeconds(0.2);
        // About 0.6 after 0.2 s is a pace of 3 per second; 0.4 s would give 1.2, so the later
        // reading of exactly 1 shows the limit.
        Assert.InRange(Keys.GetAxis("Horizontal"), 0.55f, 0.65f);
        Assert.Equal(1f, Keys.GetAxisRaw("Horizontal"));
        host.RunSeconds(0.2);
        Assert.Equal(1f, Keys.GetAxis("Horizontal"));
        // Reversing snaps through zero first; releasing falls back at the same pace.
        host.KeyUp(Key.D); host.KeyDown(Key.A);
        host.RunFrame();
        // One frame at 1/30 s moves the axis by 0.1. Without the snap it would still read 0.9.
        Assert.InRange(Keys.GetAxis("Horizontal"), -0.11f, 0f);
        host.KeyUp(Key.A);
        host.RunSeconds(0.5);
        Assert.Equal(0f, Keys.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_raw_axis_reads_the_keys_as_they_stand_and_the_jump_button_fires_once_per_press()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        host.KeyDown(Key.Up);
        host.RunFrame();
        Assert.Equal(1f, Keys.GetAxisRaw("Vertical"));
        host.KeyDown(Key.S);
        host.RunFrame();
        // Up is still held, so S cancels it.
        Assert.Equal(0f, Keys.GetAxisRaw("Vertical"));
        host.KeyDown(Key.Space);
        host.RunFrame();
        Assert.True(Keys.GetButtonDown("Jump"));
        host.RunFrame();
        Assert.False(Keys.GetButtonDown("Jump"));
        Assert.True(Keys.GetButton("Jump"));
        Assert.Throws<ArgumentException>(() => Keys.GetAxis("Fly"));
    }
}
