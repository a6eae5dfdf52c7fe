using System.Diagnostics;
using System.Net;
using Brakeglow.Game.Replay;

namespace Brakeglow.Bench;

/// <summary>
/// The flood case of the server bench, on a server of its own: a cheater takes every new identity the service
/// issues this minute and posts 70 of the costliest checkpoints across them (36,000 untouched frames each,
/// claiming the scene ended); right after, a player the service knew before posts one genuine checkpoint.
/// The figure is how long the genuine one takes from its post to its verdict; all 71 must be settled.
/// </summary>
public static class ServerFloodBench
{
    public const int FloodPosts = 70;

    public sealed record Result(int FloodIdentities, int FloodAdmitted, double HonestSettleSeconds, string HonestStatus, long Settled, long Lost, string Load);

    public static Result Run(Uri baseUri, SceneCheckpoint genuine, SceneCheckpoint costliest)
    {
        using var http = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
        // The honest player has been playing for a while: its identity is older than the flood.
        var honest = BenchCheckpoints.RegisterAsync(http, "honest").GetAwaiter().GetResult() ?? throw new InvalidOperationException("no identity for the honest player");
        var flooders = new List<BenchCheckpoints.Player>();
        for (int i = 0; i < 1000; i++)
        {
            var p = BenchCheckpoints.RegisterAsync(http, "flood" + i).GetAwaiter().GetResult();
            if (p == null) break;
            flooders.Add(p);
        }
        if (flooders.Count == 0) throw new InvalidOperationException("the flood got no identity");

        var admitted = new List<string>();
        var next = new long[flooders.Count];
        for (int i = 0; i < FloodPosts; i++)
        {
            int who = i % flooders.Count;
            var checkpoint = BenchCheckpoints.Copy(costliest);
            checkpoint.Sequence = ++next[who];
            string id = "flood-" + i;
            using var response = http.Send(BenchCheckpoints.Post(flooders[who], id, checkpoint));
            if (response.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK) admitted.Add(id);
        }

        string honestId = "honest-" + Guid.NewGuid().ToString("N");
        var watch = Stopwatch.StartNew();
        using (var response = http.Send(BenchCheckpoints.Post(honest, honestId, genuine)))
            if (response.StatusCode is not (HttpStatusCode.Accepted or HttpStatusCode.OK)) throw new InvalidOperationException($"the honest checkpoint got {(int)response.StatusCode}");
        string status = "pending";
        while (watch.Elapsed < TimeSpan.FromMinutes(10))
        {
            status = BenchCheckpoints.StatusAsync(http, honestId).GetAwaiter().GetResult() ?? "pending";
            if (status != "pending") break;
            Thread.Sleep(250);
        }
        double settle = watch.Elapsed.TotalSeconds;
        string load = BenchCheckpoints.LoadAverage();

        // Every admitted flood checkpoint gets its verdict too (reads are paced by the read rate).
        long settled = 0;
        var drain = Stopwatch.StartNew();
        var open = new List<string>(admitted);
        while (open.Count > 0 && drain.Elapsed < TimeSpan.FromMinutes(10))
        {
            open.RemoveAll(id => BenchCheckpoints.StatusAsync(http, id).GetAwaiter().GetResult() is "accepted" or "refused");
            if (open.Count > 0) Thread.Sleep(1000);
        }
        settled = admitted.Count - open.Count + (status == "pending" ? 0 : 1);
        return new Result(flooders.Count, admitted.Count, settle, status, settled, admitted.Count + 1 - settled, load);
    }
}
