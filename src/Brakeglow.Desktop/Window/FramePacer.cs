namespace Brakeglow.Desktop.Window;

/// <summary>What the window loop does next.</summary>
public enum PacerStep { GameFrame, Present, Wait }

/// <summary>
/// Paces a window against the wall clock: game frames at the game's rate, each of exactly one game
/// interval, and pictures at up to the display's rate, drawn between the last two game frames. A picture is
/// drawn only where it still ends before the next game frame is due, so slow drawing falls back to the
/// game's rate by itself, and drawing slower than the game shows every other game frame rather than
/// delaying the game. A picture that would not fit if it waited for the display's next slot is drawn at
/// once instead, so a game interval holds as many pictures as fit in it, up to the display's share.
/// A game frame that comes late runs at once; one that is more than a frame late drops the backlog, so
/// a slow frame never makes the next one slower.
/// </summary>
public sealed class FramePacer
{
    private double nextGame = double.NaN, nextPresent, lastGameAt, lastPresent = double.NegativeInfinity;
    private bool presentDue;
    private int presentedSinceGame;
    private double drawCost, drawSpread;

    public FramePacer(double presentRate, double gameRate)
    {
        PresentInterval = 1.0 / Math.Clamp(presentRate, 1, 1000);
        GameRate = gameRate;
    }

    /// <summary>Game frames per second (the level flow asks for 30).</summary>
    public double GameRate
    {
        get => 1.0 / GameInterval;
        set => GameInterval = 1.0 / Math.Clamp(value, 1, 10000);
    }

    public double GameInterval { get; private set; }
    public double PresentInterval { get; }

    /// <summary>Game frames dropped because the game fell more than a frame behind.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>When the next step is due (for <see cref="PacerStep.Wait"/>).</summary>
    public double WaitUntil { get; private set; }

    /// <summary>Seconds a picture takes to draw, smoothed.</summary>
    public double DrawCost => drawCost;

    /// <summary>Seconds a picture is planned to take: the smoothed cost and twice its smoothed spread, so uneven drawing rarely runs into a game frame.</summary>
    public double DrawAllowance => drawCost + 2 * drawSpread;

    public PacerStep Next(double now)
    {
        if (double.IsNaN(nextGame))
        {
            nextGame = now;
            nextPresent = now;
            lastGameAt = now - GameInterval;
        }
        if (now >= nextGame) return PacerStep.GameFrame;
        // A picture that would still be drawing when the next game frame is due waits for it, unless the
        // window has shown nothing for two game frames: drawing slower than the game then shows every other one.
        // The picture of a new game frame is planned at the smoothed cost (as one a game frame always was); the
        // ones in between at the allowance, so that uneven drawing seldom delays a game frame.
        double allowance = DrawAllowance;
        bool fits = now + allowance <= nextGame;
        if (presentDue && (now + drawCost <= nextGame || now - lastPresent >= 2 * GameInterval - 1e-9)) return PacerStep.Present;
        if (fits && now >= nextPresent) return PacerStep.Present;
        // Waiting for the display's next slot would leave no room for the picture before the game frame: draw
        // it now, as long as the game interval has not had as many pictures as the display shows in one.
        if (fits && nextPresent + allowance > nextGame && GameInterval > PresentInterval * 1.2 && presentedSinceGame < PicturesPerGameFrame)
            return PacerStep.Present;
        WaitUntil = fits ? Math.Min(nextGame, nextPresent) : nextGame;
        return PacerStep.Wait;
    }

    /// <summary>A game frame has run; <paramref name="now"/> is the time after it.</summary>
    public void GameFrameRan(double now)
    {
        lastGameAt = nextGame;
        nextGame += GameInterval;
        if (now > nextGame + GameInterval)
        {
            DroppedFrames += (long)((now - nextGame) / GameInterval);
            nextGame = now;
            lastGameAt = now - GameInterval;
        }
        presentDue = true;
        presentedSinceGame = 0;
    }

    /// <summary>The display's pictures in one game interval (at least one).</summary>
    private int PicturesPerGameFrame => Math.Max(1, (int)Math.Round(GameInterval / PresentInterval));

    /// <summary>Where between the last two game frames a picture at <paramref name="now"/> is drawn: 0 the one before, 1 the last.</summary>
    public float Alpha(double now)
    {
        // A display no faster than the game shows each game frame as it is.
        if (GameInterval <= PresentInterval * 1.2) return 1f;
        return (float)Math.Clamp((now - lastGameAt) / GameInterval, 0, 1);
    }

    /// <summary>A picture has been drawn; it took <paramref name="drawSeconds"/>, and <paramref name="now"/> is the time after it.</summary>
    public void Presented(double drawSeconds, double now)
    {
        presentDue = false;
        presentedSinceGame++;
        lastPresent = now - drawSeconds;
        drawSpread = drawCost == 0 ? 0 : drawSpread * 0.8 + Math.Abs(drawSeconds - drawCost) * 0.2;
        drawCost = drawCost == 0 ? drawSeconds : drawCost * 0.8 + drawSeconds * 0.2;
        nextPresent += PresentInterval;
        if (nextPresent < now) nextPresent = now + PresentInterval * 0.5;
    }
}
