using Brakeglow.Engine.Input;

namespace Brakeglow.Engine.Tests.Input;

/// <summary>The throttle joins the pointer and the drive controls: held while either is, an edge only when both change it.</summary>
public class ThrottleTests
{
    // Each step: pointer (held, down, up), drive (held, down, up) -> throttle (held, down, up).
    [Theory]
    // The pointer alone is the throttle edge for edge, a tap within one frame included.
    [InlineData("P1d", "T1d")]
    [InlineData("P1d,P1,P0u", "T1d,T1,T0u")]
    [InlineData("Pdu", "T0du")]
    // A drive key alone.
    [InlineData("D1d,D1,D0u", "T1d,T1,T0u")]
    // Both held: the second adds no edge, and letting one go keeps the throttle on.
    [InlineData("P1d,P1D1d,D1P0u,D0u", "T1d,T1,T1,T0u")]
    [InlineData("D1d,P1dD1,P0uD1,D0u", "T1d,T1,T1,T0u")]
    public void Throttle_edges(string steps, string expected)
    {
        var input = new InputState();
        var got = new List<string>();
        foreach (var step in steps.Split(','))
        {
            input.Apply(Frame(step));
            got.Add("T" + (input.ThrottleHeld ? "1" : "0") + (input.ThrottleDown ? "d" : "") + (input.ThrottleUp ? "u" : ""));
        }
        Assert.Equal(expected, string.Join(",", got));
    }

    [Fact]
    public void A_drive_control_never_moves_the_pointer()
    {
        var input = new InputState();
        input.Apply(new InputFrame { DriveHeld = true, DriveWentDown = true });
        Assert.False(input.PointerHeld || input.PointerDown);
        Assert.True(input.ThrottleHeld && input.ThrottleDown && input.DriveHeld);
    }

    private static InputFrame Frame(string step)
    {
        var f = new InputFrame();
        bool pointer = true;
        foreach (char c in step)
        {
            switch (c)
            {
                case 'P': pointer = true; break;
                case 'D': pointer = false; break;
                case '1': if (pointer) f.Held = true; else f.DriveHeld = true; break;
                case '0': break;
                case 'd': if (pointer) f.WentDown = true; else f.DriveWentDown = true; break;
                case 'u': if (pointer) f.WentUp = true; else f.DriveWentUp = true; break;
            }
        }
        return f;
    }
}
