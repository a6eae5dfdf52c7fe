using Brakeglow.Desktop.Window;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The window's pacing on a simulated clock: game frames at the game's rate, pictures in between, no spiral.</summary>
public class FramePacerTests
{
    /// <summary>A window on a simulated clock whose game frames and pictures take the times given.</summary>
    internal sealed class SimWindow(Func<int, double> gameFrameCost, Func<int, double> drawCost, double runFor) : IPacedWindow
    {
        public SimWindow(Func<int, double> gameFrameCost, double drawCost, double runFor) : this(gameFrameCost, _ => drawCost, runFor) { }

        public double Time;
        public readonly List<double> GameFrames = new();
        public readonly List<(double At, float Alpha)> Pictures = new();
        public readonly List<float> Seconds = new();

        public double Now() => Time;
        public void Wait(double seconds) => Time += Math.Max(seconds, 0.0002);
        public bool CloseRequested() => false;
        public int GameRate => 30;

        public bool GameFrame(float seconds)
        {
            GameFrames.Add(Time);
            Seconds.Add(seconds);
            Time += gameFrameCost(GameFrames.Count - 1);
            return Time >= runFor;
        }

        public void Present(float alpha)
        {
            Pictures.Add((Time, alpha));
            Time += drawCost(Pictures.Count - 1);
        }
    }

    [Theory]
    [InlineData(0.004, 0.003, 55)]  // cheap drawing: about two pictures a game frame
    [InlineData(0.004, 0.012, 55)]
    [InlineData(0.0035, 0.013, 55)] // two pictures and a game frame just fit: none waits for a display slot too late
    [InlineData(0.0035, 0.0145, 55)]
    [InlineData(0.004, 0.020, 29)]  // drawing too slow for the display: one picture a game frame
    [InlineData(0.010, 0.040, 15)]  // slower than the game: the game keeps its frames, the pictures what is left
    public void Game_frames_hold_the_game_rate_and_pictures_fill_what_drawing_allows(double frameCost, double drawCost, int minPictures)
    {
        var w = new SimWindow(_ => frameCost, drawCost, 10);
        PacedLoop.Run(w, new FramePacer(60, 30));
        double seconds = w.GameFrames[^1] - w.GameFrames[0];
        double fps = (w.GameFrames.Count - 1) / seconds;
        if (frameCost + drawCost <= 1 / 30.0) Assert.InRange(fps, 29.5, 30.5);
        Assert.All(w.Seconds, s => Assert.Equal(1f / 30f, s));
        Assert.True(w.Pictures.Count / seconds >= minPictures, $"{w.Pictures.Count / seconds:0.0} pictures a second");
        Assert.True(w.Pictures.Count / seconds <= 61, $"{w.Pictures.Count / seconds:0.0} pictures a second: faster than the display");
        Assert.All(w.Pictures, p => Assert.InRange(p.Alpha, 0f, 1f));
        // Where a game frame and a picture fit in a game interval, every game frame is shown before the next one runs.
        for (int i = 0; frameCost + drawCost <= 1 / 30.0 && i + 1 < w.GameFrames.Count; i++)
            Assert.Contains(w.Pictures, p => p.At >= w.GameFrames[i] && p.At < w.GameFrames[i + 1]);
    }

    [Theory]
    [InlineData(0.0035, 0.012, 0.25, 55)]
    [InlineData(0.0035, 0.013, 0.15, 55)]
    [InlineData(0.005, 0.016, 0.25, 29)]
    public void Uneven_drawing_keeps_the_game_frames_on_time(double frameCost, double meanDraw, double spread, int minPictures)
    {
        var random = new Random(7);
        var w = new SimWindow(_ => frameCost, _ => meanDraw * (1 + spread * (2 * random.NextDouble() - 1)), 20);
        PacedLoop.Run(w, new FramePacer(60, 30));
        double seconds = w.GameFrames[^1] - w.GameFrames[0];
        Assert.True(w.Pictures.Count / seconds >= minPictures, $"{w.Pictures.Count / seconds:0.0} pictures a second");
        var gaps = w.GameFrames.Zip(w.GameFrames.Skip(1), (a, b) => b - a).Order().ToList();
        Assert.InRange((w.GameFrames.Count - 1) / seconds, 29.9, 30.1);
        Assert.True(gaps[(int)(gaps.Count * 0.99)] <= 0.036, $"p99 between game frames {gaps[(int)(gaps.Count * 0.99)]:0.0000} s");
    }

    [Fact]
    public void Drawing_with_spikes_still_shows_each_game_frame()
    {
        // Pictures of 18 ms, one in ten 45 ms (a busy machine): too slow for two a game frame, never too slow for one.
        var random = new Random(3);
        var w = new SimWindow(_ => 0.004, _ => random.NextDouble() < 0.1 ? 0.045 : 0.018, 20);
        PacedLoop.Run(w, new FramePacer(60, 30));
        double seconds = w.GameFrames[^1] - w.GameFrames[0];
        Assert.True(w.Pictures.Count / seconds >= 27, $"{w.Pictures.Count / seconds:0.0} pictures a second");
    }

    [Fact]
    public void Drawing_slower_than_the_game_shows_every_other_game_frame_and_keeps_the_game_on_time()
    {
        var w = new SimWindow(_ => 0.005, 0.040, 10);
        PacedLoop.Run(w, new FramePacer(60, 30));
        double seconds = w.GameFrames[^1] - w.GameFrames[0];
        Assert.InRange((w.GameFrames.Count - 1) / seconds, 29.5, 30.5);
        Assert.InRange(w.Pictures.Count / seconds, 13, 16);
        var gaps = w.GameFrames.Zip(w.GameFrames.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() < 0.050, $"longest gap between game frames {gaps.Max():0.000} s");
    }

    [Fact]
    public void A_slow_game_frame_is_followed_by_at_most_one_catch_up_frame_not_a_burst()
    {
        // Frame 30 takes 300 ms (a collection, a big load); all others 5 ms.
        var w = new SimWindow(i => i == 30 ? 0.3 : 0.005, 0.004, 4);
        PacedLoop.Run(w, new FramePacer(60, 30));
        double slowEnd = w.GameFrames[31];
        var after = w.GameFrames.Where(t => t >= slowEnd).ToList();
        var gaps = after.Zip(after.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count(g => g < 0.02) <= 1, $"gaps after the slow frame: {string.Join(", ", gaps.Take(6).Select(g => g.ToString("0.000")))}");
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 0.030, 0.037));
        Assert.All(w.Seconds, s => Assert.Equal(1f / 30f, s));
    }

    [Fact]
    public void Pictures_between_game_frames_move_forward_from_the_last_frame_to_the_next()
    {
        var w = new SimWindow(_ => 0.004, 0.003, 2);
        PacedLoop.Run(w, new FramePacer(60, 30));
        for (int i = 5; i + 1 < w.GameFrames.Count; i++)
        {
            var between = w.Pictures.Where(p => p.At >= w.GameFrames[i] && p.At < w.GameFrames[i + 1]).Select(p => p.Alpha).ToList();
            Assert.True(between.Count >= 2, $"frame {i}: {between.Count} pictures");
            Assert.Equal(between.OrderBy(a => a), between);
            Assert.True(between[^1] - between[0] > 0.3f, $"frame {i}: alphas {string.Join(", ", between)}");
        }
    }
}
