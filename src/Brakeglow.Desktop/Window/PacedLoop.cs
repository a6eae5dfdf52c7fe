namespace Brakeglow.Desktop.Window;

/// <summary>What <see cref="PacedLoop"/> drives: a window's clock, its game frames and its pictures.</summary>
public interface IPacedWindow
{
    /// <summary>Wall seconds from any fixed start.</summary>
    double Now();

    /// <summary>Sleeps about <paramref name="seconds"/> (never spinning).</summary>
    void Wait(double seconds);

    /// <summary>The window is being closed.</summary>
    bool CloseRequested();

    /// <summary>Game frames per second wanted now.</summary>
    int GameRate { get; }

    /// <summary>Runs one game frame of <paramref name="seconds"/> and captures its poses; true ends the loop after it.</summary>
    bool GameFrame(float seconds);

    /// <summary>Draws and shows one picture at <paramref name="alpha"/> between the last two game frames.</summary>
    void Present(float alpha);
}

/// <summary>The window's loop: a <see cref="FramePacer"/> says when to run a game frame, draw a picture or wait.</summary>
public static class PacedLoop
{
    /// <summary>Loops until a game frame ends it (true) or the window is closed (false).</summary>
    public static bool Run(IPacedWindow window, FramePacer pacer)
    {
        while (!window.CloseRequested())
        {
            double now = window.Now();
            switch (pacer.Next(now))
            {
                case PacerStep.GameFrame:
                    pacer.GameRate = window.GameRate;
                    bool stop = window.GameFrame((float)pacer.GameInterval);
                    pacer.GameFrameRan(window.Now());
                    if (stop) return true;
                    break;
                case PacerStep.Present:
                    window.Present(pacer.Alpha(now));
                    double end = window.Now();
                    pacer.Presented(end - now, end);
                    break;
                default:
                    window.Wait(pacer.WaitUntil - now);
                    break;
            }
        }
        return false;
    }
}
