/*
 * Load-tests the game server as a real process and checks that nothing it acknowledged was lost.
 * Run records the checkpoints first, then uses WithServer twice, for Measure and for the flood
 * case, each time with a new process and data directory. In Measure the client tasks share one
 * HttpClient, one Tally and one bag of admitted ids. When they have ended, it polls the server's
 * own command-line verbs until the scores are settled, and compares those counts with the tally.
 * The exit code rests on these counts and the flood's verdict, not on the latencies.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Replay;

namespace Brakeglow.Bench;

/// <summary>
/// <c>server [--clients N] [--seconds S] [--server DLL]</c>: one game server process on 127.0.0.1 and N
/// simulated clients for S seconds. Each client sends signed analytics batches (10 events, every 1 to 3 s)
/// and, once, asks for a player identity and sends its first level's checkpoint (genuine, one in five edited),
/// retrying on 503 or 429 with backoff as the game does. Afterwards it waits (at most five minutes) for the
/// replay queue to drain and compares what the server counted with what it acknowledged: events or scores
/// lost must be 0. Then the flood case (<see cref="ServerFloodBench"/>) on a server of its own.
/// </summary>
public static class ServerLoadBench
{
    /// <summary>
    /// The same pair is given to the server through its environment and used to sign the batches;
    /// if the two differed, the signatures would not match.
    /// </summary>
    private const string AppId = "bench-app";
    private const string Secret = "bench-secret";

    /// <summary>Requests sent this long after the clients start count as steady (the first burst of 200 new connections is over).</summary>
    private const double SteadyAfter = 5;

    /// <summary>
    /// Shared by the client tasks at once: the lists are concurrent bags, the long counters are
    /// changed through Interlocked, and AdmittedGameSeconds is changed under a lock on the Tally.
    /// </summary>
    private sealed class Tally
    {
        public readonly ConcurrentBag<double> BatchMs = new(), ScoreMs = new(), SteadyMs = new();
        /// <summary>
        /// Runs from the Tally's construction. TimedAsync reads it as a request starts and compares
        /// it with SteadyAfter.
        /// </summary>
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        /// <summary>
        /// Game time the replay workers have to play for the admitted checkpoints; the divisor of
        /// replay_cpu_per_game_s.
        /// </summary>
        public double AdmittedGameSeconds;
        public long NoIdentity, Requests, EventsAcked, BatchesAcked, ScoresRefusedAtOnce, EditedAdmitted, Busy, Limited, Errors, ScoreAttempts;
    }

    /// <summary>
    /// Returns 2 for options out of range or a missing server build, 1 when a check fails and 0
    /// when both parts pass.
    /// </summary>
    public static int Run(string[] args)
    {
        // A value that does not parse falls back to the default, while a number outside the range
        // is refused below.
        int clients = Option(args, "--clients", 200);
        int seconds = Option(args, "--seconds", 30);
        if (clients is < 1 or > 1000 || seconds is < 1 or > 600)
        {
            Console.Error.WriteLine("server: --clients 1..1000, --seconds 1..600");
            return 2;
        }
        string dll = OptionText(args, "--server") ?? FindServer();
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"server: {dll} not found; build it first: dotnet build -c Release src/Brakeglow.Server");
            return 2;
        }

        Console.WriteLine("recording genuine first levels and the costliest checkpoint ...");
        // Recorded before a server is started, so the recording does not compete with it for the
        // processor during the measurement.
        var claims = new[] { BenchCheckpoints.Genuine(3), BenchCheckpoints.Genuine(4) };
        var costliest = BenchCheckpoints.Costliest();
        int code = WithServer(dll, (dataDir, baseUri, pid) => Measure(clients, seconds, dll, dataDir, baseUri, claims, pid));
        Console.WriteLine();
        Console.WriteLine($"flood: {ServerFloodBench.FloodPosts} checkpoints of {costliest.Recording.FrameCount} frames, then one genuine checkpoint (a server of its own) ...");
        // A fresh server and data directory keep the load run's identities and queue out of the
        // flood's figures.
        var flood = WithServer(dll, (_, baseUri, _) => ServerFloodBench.Run(baseUri, claims[0], costliest));
        Console.WriteLine($"flood: {flood.FloodAdmitted} admitted over {flood.FloodIdentities} identities (all the service issued); honest checkpoint {flood.HonestStatus} " +
            $"{flood.HonestSettleSeconds:F1} s after its post (target <= 30 s); settled {flood.Settled} of {flood.FloodAdmitted + 1}, lost {flood.Lost}; load average {flood.Load}");
        // The flood passes when nothing is lost and the honest checkpoint is accepted; the 30 s
        // target is printed for the reader and does not affect the code.
        return code == 0 && flood.Lost == 0 && flood.HonestStatus == "accepted" ? 0 : 1;
    }

    // One server process on a fresh data directory for the length of <paramref name="body"/>.
    private static T WithServer<T>(string dll, Func<string, Uri, int, T> body)
    {
        // The random name keeps the two servers of one run, and benches running side by side, out
        // of each other's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "brakeglow-server-bench-" + Guid.NewGuid().ToString("N"));
        using var server = StartServer(dll, dataDir, out var baseUri);
        try
        {
            return body(dataDir, baseUri, server.Id);
        }
        finally
        {
            // The server and its replay workers end with the bench.
            try { server.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            // The process has to be gone before its directory is deleted, since it may still hold
            // files there. The wait is limited to ten seconds.
            server.WaitForExit(10_000);
            try { Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }

    private static int Measure(int clients, int seconds, string dll, string dataDir, Uri baseUri, SceneCheckpoint[] claims, int serverPid)
    {
        {
            Console.WriteLine($"server on {baseUri}, {clients} clients for {seconds} s");
            var tally = new Tally();
            // A client awaits one request before it sends the next, so one connection per client
            // is enough for none of them to queue behind another.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
            // Ids the server took for replay. The warm-up's score goes in here too, because the
            // server's counts will include it.
            var admitted = new ConcurrentBag<string>();
            // Warm the server's code paths (and one replay) so the figures are of a running service, not of its start.
            var warm = new Tally();
            // The warm-up has a Tally of its own, which keeps its slow first requests out of the
            // latencies. Its events are added back later, as the server has counted them as well.
            SendBatchAsync(http, "bench-warm", 0, warm, CancellationToken.None).GetAwaiter().GetResult();
            var warmPlayer = BenchCheckpoints.RegisterAsync(http, "bench-warm").GetAwaiter().GetResult();
            if (warmPlayer != null) SendScoreAsync(http, warmPlayer, claims[0], false, warm, admitted, CancellationToken.None).GetAwaiter().GetResult();
            long warmEvents = warm.EventsAcked;
            var watch = Stopwatch.StartNew();
            // Stops the clients after the given time. Requests already sent are still awaited, so
            // the load phase can last somewhat longer, and loadSeconds is therefore measured.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientAsync(i, http, claims, tally, admitted, stop.Token))).ToArray();
            Task.WaitAll(tasks);
            double loadSeconds = watch.Elapsed.TotalSeconds;

            // Drain: every admitted score gets its verdict.
            var drain = Stopwatch.StartNew();
            // Scores the server must account for: those queued for replay plus those it refused in
            // its first answer.
            long expected = admitted.Count + Interlocked.Read(ref tally.ScoresRefusedAtOnce);
            (long accepted, long refused) = (0, 0);
            // Each round asks the server's data directory through a separate process. If five
            // minutes pass, the last counts stand and the shortfall is printed as lost.
            while (drain.Elapsed < TimeSpan.FromMinutes(5))
            {
                (accepted, refused) = ScoresLine(dll, dataDir);
                if (accepted + refused >= expected) break;
                Thread.Sleep(500);
            }
            double totalSeconds = watch.Elapsed.TotalSeconds;
            // Read after the clients have finished, when no more batches are being sent.
            var (received, batches) = EventsLine(dll, dataDir);

            // Sorted ascending, as P requires. Identity requests are not timed and so do not
            // appear in the latencies.
            double[] all = tally.BatchMs.Concat(tally.ScoreMs).OrderBy(x => x).ToArray();
            double[] batchMs = tally.BatchMs.OrderBy(x => x).ToArray(), scoreMs = tally.ScoreMs.OrderBy(x => x).ToArray();
            long settled = accepted + refused;
            Console.WriteLine();
            Console.WriteLine($"clients {clients}, load {loadSeconds:F1} s, drain {totalSeconds - loadSeconds:F1} s, {Environment.ProcessorCount} cores");
            Console.WriteLine($"requests {tally.Requests} ({tally.Requests / loadSeconds:F0}/s); 503 {tally.Busy}, 429 {tally.Limited}, errors {tally.Errors}");
            Console.WriteLine($"latency all      p50 {P(all, 0.50):F1} ms  p99 {P(all, 0.99):F1} ms");
            var steadyMs = tally.SteadyMs.OrderBy(x => x).ToArray();
            Console.WriteLine($"latency from {SteadyAfter:0} s on  p50 {P(steadyMs, 0.50):F1} ms  p99 {P(steadyMs, 0.99):F1} ms  ({steadyMs.Length})");
            Console.WriteLine($"latency batches  p50 {P(batchMs, 0.50):F1} ms  p99 {P(batchMs, 0.99):F1} ms  ({batchMs.Length})");
            Console.WriteLine($"latency scores   p50 {P(scoreMs, 0.50):F1} ms  p99 {P(scoreMs, 0.99):F1} ms  ({scoreMs.Length})");
            // Batches acknowledged in the warm-up belong to the comparison: 300 batches under load
            // and one before it make 3010 events the server should have counted.
            long acked = tally.EventsAcked + warmEvents;
            Console.WriteLine($"events acked {acked} in {tally.BatchesAcked + warm.BatchesAcked} batches; server counted {received} in {batches}; lost {acked - received}");
            Console.WriteLine($"identities: {tally.NoIdentity} clients were issued none (the service issues a few a minute)");
            Console.WriteLine($"scores tried {tally.ScoreAttempts}, admitted {admitted.Count}, refused at once {tally.ScoresRefusedAtOnce}; server settled {settled} (accepted {accepted}, refused {refused}); lost {expected - settled}");
            Console.WriteLine($"of the admitted, {tally.EditedAdmitted} were edited: the board should accept {admitted.Count - tally.EditedAdmitted} and refuse {tally.EditedAdmitted}");
            Console.WriteLine($"replay jobs/s {admitted.Count / totalSeconds:F2} over load and drain");
            // The replay workers live as long as the server: their CPU so far is every replay's, the warm-up's included.
            double gameSeconds = tally.AdmittedGameSeconds + warm.AdmittedGameSeconds;
            // Must be read while the server is still running, because it walks the process's live
            // children.
            var (workers, workerCpu) = WorkerCpuSeconds(serverPid);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay_cpu_per_game_s={(gameSeconds > 0 && workers > 0 ? (workerCpu / gameSeconds).ToString("F4", CultureInfo.InvariantCulture) : "n/a")} (replay workers {workers}, {workerCpu:F1} CPU s for {gameSeconds:F0} game s replayed; target 0.045)"));
            // Three checks: no event lost or counted twice, each expected score settled, and the
            // edited ones told from the genuine. With 20 admitted, 4 of them edited, the server
            // must have accepted exactly 16.
            return acked == received && expected == settled && accepted == admitted.Count - tally.EditedAdmitted ? 0 : 1;
        }
    }

    // A client plays on as a new player: it asks for an identity when its first level is won and, if the
    // service issues one (a few a minute for everyone), sends that level's checkpoint, its only one.
    private static async Task ClientAsync(int index, HttpClient http, SceneCheckpoint[] claims, Tally tally, ConcurrentBag<string> admitted, CancellationToken stop)
    {
        // Seeded by the client's index, so a client draws the same random sequence in each run.
        var random = new Random(index);
        string player = $"bench-{index:D4}";
        int batch = 0;
        // Between 5 and 25 s after the client's start, which spreads the score posts instead of
        // sending them in one burst.
        double nextScore = 5 + random.NextDouble() * 20;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await SendBatchAsync(http, player, batch++, tally, stop);
                if (clock.Elapsed.TotalSeconds >= nextScore)
                {
                    // Set before the attempt, so a client that is issued no identity does not ask
                    // again.
                    nextScore = double.MaxValue;
                    var me = await BenchCheckpoints.RegisterAsync(http, player);
                    if (me == null) Interlocked.Increment(ref tally.NoIdentity);
                    else await SendScoreAsync(http, me, claims[random.Next(claims.Length)], random.Next(5) == 0, tally, admitted, stop);
                }
                // Pauses 1 to 3 s between batches. Cancellation during the pause ends the client
                // through the catch below.
                await Task.Delay(TimeSpan.FromSeconds(1 + 2 * random.NextDouble()), stop);
            }
        }
        catch (OperationCanceledException) { }
    }

    private static async Task SendBatchAsync(HttpClient http, string player, int n, Tally tally, CancellationToken stop)
    {
        // Unique per client and batch, and built once outside the loop, so that retries carry the
        // same id.
        string batchId = $"{player}-{n}";
        var events = Enumerable.Range(0, 10).Select(i => $"{{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"level_started\",\"level\":{1 + i}}}");
        // The bytes are built once: the signature covers exactly these bytes, so the body sent and
        // the body signed must be the same array.
        var body = Encoding.UTF8.GetBytes($"{{\"batchId\":\"{batchId}\",\"events\":[{string.Join(",", events)}]}}");
        // A batch is sent until the server has it, as the game's sender does; the id makes a repeat count once.
        for (int attempt = 0; attempt < 5 && !stop.IsCancellationRequested; attempt++)
        {
            // An HttpRequestMessage cannot be sent twice, so each attempt builds a new one.
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/analytics/batches") { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.Add(AnalyticsSignature.AppIdHeader, AppId);
            request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(Secret, body));
            // The stop token is not passed on: a batch cut off after the server had stored it
            // would be counted there but not here, and the totals would disagree.
            var status = await TimedAsync(http, request, tally.BatchMs, tally, CancellationToken.None);
            if (status == HttpStatusCode.OK)
            {
                // Must equal the number of events built into the body above.
                Interlocked.Add(ref tally.EventsAcked, 10);
                Interlocked.Increment(ref tally.BatchesAcked);
                return;
            }
            // Waits 200, 400, 600, 800 and 1000 ms, 3 s in total if all five attempts fail.
            await Task.Delay(200 * (attempt + 1), CancellationToken.None);
        }
    }

    /// <summary>
    /// Posts one checkpoint until the server decides on it. Accepted (202) means it was queued for
    /// replay, OK (200) that it was settled without one; other answers and network errors are
    /// retried.
    /// </summary>
    private static async Task SendScoreAsync(HttpClient http, BenchCheckpoints.Player player, SceneCheckpoint claim, bool edited, Tally tally, ConcurrentBag<string> admitted, CancellationToken stop)
    {
        string id = Guid.NewGuid().ToString("N");
        // The claims are shared by the clients, so an edit has to be made on a copy.
        var checkpoint = BenchCheckpoints.Copy(claim);
        // An edit the replay finds out: the scene claimed to end with other records (more money).
        if (edited) checkpoint.EndRecords = SceneCheckpoint.HashRecords("{}");
        // Counts scores and not posts: a score that needed three attempts adds 1.
        Interlocked.Increment(ref tally.ScoreAttempts);
        for (int attempt = 0; attempt < 6 && !stop.IsCancellationRequested; attempt++)
        {
            var status = await TimedAsync(http, BenchCheckpoints.Post(player, id, checkpoint), tally.ScoreMs, tally, CancellationToken.None);
            if (status == HttpStatusCode.Accepted)
            {
                admitted.Add(id);
                // A replay plays the opening scene (61 frames) before the level's own frames.
                lock (tally) tally.AdmittedGameSeconds += 61 / 30.0 + checkpoint.Recording.Runs.Sum(r => (double)r[0] * r[1]);
                if (edited) Interlocked.Increment(ref tally.EditedAdmitted);
                return;
            }
            if (status == HttpStatusCode.OK) { Interlocked.Increment(ref tally.ScoresRefusedAtOnce); return; }
            // Backs off 1, 2, 4, 8, 16 and 32 s. Stopping ends the wait at once; a score given up
            // here is neither admitted nor refused and is not expected from the server.
            try { await Task.Delay(TimeSpan.FromSeconds(Math.Pow(2, attempt)), stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Sends one request and books its time and outcome. Returns null when the connection failed or
    /// the client's timeout ran out, which callers treat like any other status worth a retry.
    /// </summary>
    private static async Task<HttpStatusCode?> TimedAsync(HttpClient http, HttpRequestMessage request, ConcurrentBag<double> times, Tally tally, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        // Decided when the request starts: one sent at 4.9 s and answered at 5.3 s does not count
        // as steady.
        bool steady = tally.Clock.Elapsed.TotalSeconds >= SteadyAfter;
        try
        {
            using var response = await http.SendAsync(request, cancel);
            // The time is booked whatever the status, so quick 503 and 429 answers are in the
            // percentiles too, while failed requests are not.
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (steady) tally.SteadyMs.Add(watch.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref tally.Requests);
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref tally.Busy);
            if (response.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref tally.Limited);
            return response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Interlocked.Increment(ref tally.Errors);
            return null;
        }
    }

    /// <summary>The server's child processes (its replay workers) and their CPU seconds so far, from /proc (Linux).</summary>
    private static (int Count, double Seconds) WorkerCpuSeconds(int serverPid)
    {
        int count = 0;
        double ticks = 0;
        try
        {
            // Linux lists children under the thread that started them, so the server's threads are
            // gone through one by one.
            foreach (var task in Directory.GetDirectories($"/proc/{serverPid}/task"))
            {
                var children = File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                foreach (var child in children)
                {
                    var stat = File.ReadAllText($"/proc/{child}/stat");
                    // Fields after the command's closing parenthesis: state is the 3rd field, utime the 14th, stime the 15th.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // The split begins at the 3rd field, so the 14th is at index 11 and the 15th
                    // at index 12. Cutting after the last parenthesis keeps spaces in the
                    // command's name from shifting them.
                    ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                    count++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        // Reckons 100 clock ticks to the second: 450 ticks are 4.5 s. After a read error this
        // returns what was summed so far, and where /proc is missing a count of 0, which Measure
        // prints as n/a.
        return (count, ticks / 100.0);
    }

    private static Process StartServer(string dll, string dataDir, out Uri baseUri)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port; the real one is learned from the line the
        // server prints when it listens.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment[AnalyticsSettings.AppIdVariable] = AppId;
        psi.Environment[AnalyticsSettings.SecretVariable] = Secret;
        var p = Process.Start(psi)!;
        // The error output is read and dropped; a redirected pipe nobody reads would fill up and
        // block the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
            const string prefix = "Brakeglow.Server listening on ";
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // Takes the address up to the first space and ends it with exactly one slash. Without
            // that slash a base address with a path would lose its last segment when relative
            // request paths are resolved.
            baseUri = new Uri(line[prefix.Length..].Split(' ')[0].TrimEnd('/') + "/");
            // Keep reading its console so it never blocks on a full pipe.
            _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
            return p;
        }
        p.Kill();
        throw new TimeoutException("the server did not listen within 30 s");
    }

    private static (long, long) ScoresLine(string dll, string dataDir)
    {
        var words = Verb(dll, "scores", dataDir);
        return (Field(words, "accepted"), Field(words, "refused"));
    }

    private static (long, long) EventsLine(string dll, string dataDir)
    {
        var words = Verb(dll, "events", dataDir);
        return (Field(words, "received"), Field(words, "batches"));
    }

    /// <summary>
    /// Runs the server's program once more as a short command on the same data directory and
    /// returns its output as words.
    /// </summary>
    private static string[] Verb(string dll, string verb, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, verb, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a process blocked on a full pipe would not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return text.Trim().Split(' ');
    }

    /// <summary>
    /// Finds the word that starts with the name and "=", so "accepted=12" gives 12. A missing word
    /// throws, so it is not mistaken for a count of zero.
    /// </summary>
    private static long Field(string[] words, string name) =>
        long.Parse(words.First(w => w.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects ascending order and takes the index q × length, cut to a whole number: of ten
    /// samples p50 is index 5, the sixth smallest, and p99 is index 9, the largest. No samples give
    /// 0.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static int Option(string[] args, string name, int fallback)
    {
        var text = OptionText(args, name);
        return text != null && int.TryParse(text, out var v) ? v : fallback;
    }

    /// <summary>
    /// Returns the word after the first occurrence of the name, or null if the name is absent or is
    /// the last word.
    /// </summary>
    private static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // The Release build of the server beside this repository's bench.
    public static string FindServer()
    {
        // Climbs from the bench's own output directory to the one holding the solution file, so it
        // does not depend on the working directory. If none is found, the path starts at the
        // current directory, and Run checks whether the file exists.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brakeglow.sln"))) dir = dir.Parent;
        var root = dir?.FullName ?? ".";
        return Path.Combine(root, "src", "Brakeglow.Server", "bin", "Release", "net10.0", "Brakeglow.Server.dll");
    }
}
