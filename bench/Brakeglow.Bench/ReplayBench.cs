using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakeglow.Game.Replay;

namespace Brakeglow.Bench;

/// <summary>
/// <c>replays [--count N] [--server DLL]</c>: what checkpoint replays cost, without the service around them.
/// Records the genuine first-level checkpoints the server bench sends, then replays them N times (default 6):
/// in this process, and in one replay worker of the built server (<c>replay-worker</c>, started as the server
/// starts it) when its DLL is found. Every replay must end as the checkpoint says (the next scene, won, the
/// money, the records' hash). CPU seconds are the process's own (every thread, the GC's included), so the
/// machine's load changes them little; game seconds are the level frames replayed.
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        int count = 6;
        int i = Array.IndexOf(args, "--count");
        if (i >= 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], out count) || count is < 1 or > 200))
        {
            Console.Error.WriteLine("replays: --count 1..200");
            return 2;
        }
        i = Array.IndexOf(args, "--server");
        string dll = i >= 0 && i + 1 < args.Length ? args[i + 1] : ServerLoadBench.FindServer();
        // The worker's environment as the server sets it; --env NAME=VALUE (repeated) adds to it or changes it, to compare runtime settings.
        var env = SceneReplay.WorkerEnvironment.Select(v => (v.Key, v.Value)).ToList();
        for (int a = 0; a + 1 < args.Length; a++)
            if (args[a] == "--env" && args[a + 1].Split('=', 2) is [var name, var value]) env.Add((name, value));
        bool skipInProcess = args.Contains("--worker-only");

        Console.WriteLine("recording genuine first levels ...");
        var claims = new[] { BenchCheckpoints.Genuine(3), BenchCheckpoints.Genuine(4) };
        double gameSeconds = Enumerable.Range(0, count).Sum(n => GameSeconds(claims[n % claims.Length]));
        int failed = 0;

        if (!skipInProcess)
        {
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var before = process.TotalProcessorTime;
            for (int n = 0; n < count; n++)
                if (!Matches(claims[n % claims.Length], SceneReplay.Play(claims[n % claims.Length], null, null))) failed++;
            process.Refresh();
            Print("in_process", (process.TotalProcessorTime - before).TotalSeconds, gameSeconds, count, failed);
        }

        if (!File.Exists(dll))
        {
            Console.WriteLine($"replays: no server at {dll}; build it for the worker's figure: dotnet build -c Release src/Brakeglow.Server");
            return failed == 0 ? 0 : 1;
        }
        var (cpu, startCpu, workerFailed) = InWorker(dll, claims, count, env);
        Print("worker", cpu, gameSeconds, count, workerFailed, $" start_cpu_s={startCpu.ToString("F2", CultureInfo.InvariantCulture)}");
        return failed + workerFailed == 0 ? 0 : 1;
    }

    private static double GameSeconds(SceneCheckpoint c) => c.Recording.Runs.Sum(r => (double)r[0] * r[1]);

    private static bool Matches(SceneCheckpoint c, SceneReplay.Outcome o) =>
        o.Played && o.NextScene == c.NextScene && o.Won == c.Won && o.Money == c.Money
        && o.EndRecords != null && SceneCheckpoint.HashRecords(o.EndRecords) == c.EndRecords;

    private static void Print(string where, double cpu, double gameSeconds, int count, int failed, string extra = "") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replays where={where} count={count} failed={failed} cpu_s={cpu:F2} game_s={gameSeconds:F0} replay_cpu_per_game_s={cpu / gameSeconds:F4}{extra}"));

    // One worker process as the server starts one; its CPU is read from /proc after the last answer, less what its start took.
    private static (double Cpu, double StartCpu, int Failed) InWorker(string dll, SceneCheckpoint[] claims, int count, List<(string, string)> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("replay-worker");
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        int failed = 0;
        double start = 0;
        for (int n = 0; n <= count; n++)
        {
            // Job 0 is a warm-up whose CPU (the process's start and first compiles included) is reported apart.
            var claim = claims[Math.Max(0, n - 1) % claims.Length];
            var job = new JsonObject
            {
                ["id"] = n,
                ["checkpoint"] = JsonNode.Parse(JsonSerializer.Serialize(claim, ScoreSubmission.Json)),
            };
            p.StandardInput.WriteLine(job.ToJsonString());
            p.StandardInput.Flush();
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the replay worker ended");
            var answer = JsonNode.Parse(line)!["outcome"]!.Deserialize<SceneReplay.Outcome>(ScoreSubmission.Json)!;
            if (n == 0) start = CpuSeconds(p.Id);
            else if (!Matches(claim, answer)) failed++;
        }
        double total = CpuSeconds(p.Id);
        p.StandardInput.Close();
        p.WaitForExit(10_000);
        return (total - start, start, failed);
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
