/*
 * Checks that analytics events reach the server exactly once, and only those written with consent.
 * A test appends lines to the outbox file with client.Write, calls Written to tell the sender, and
 * waits for its counters, because delivery runs on a worker task. It then compares those counters
 * with the totals in the server's store. The sender keeps its place and the consent mark in a
 * cursor file beside the outbox, so a second sender on the same directory stands for the next run
 * of the game. Server faults are switched while a sender is running.
 */
using Brakeglow.Engine.Services;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Server.Tests.Client;

/// <summary>The analytics sender against a real server on loopback, with the server's faults switched on and off.</summary>
public sealed class AnalyticsSenderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so outbox, cursor file and log are
    /// never shared between tests. Senders are declared with using inside the tests and so are gone
    /// before this is disposed.
    /// </summary>
    private readonly ClientFixture client = new();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task ConsentedEvents_AreDeliveredInBatchesOfAtMostFifty()
    {
        await using var server = await ServerFixture.StartAsync();
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 120));
        sender.Written();
        ClientFixture.WaitFor(() => sender.Acknowledged == 120, "120 acknowledged events");
        var totals = server.Server.Store.ReadEventTotals();
        Assert.Equal(120, totals.Received);
        // 120 events at no more than 50 to a batch need three batches: 50, 50 and 20.
        Assert.Equal(3, totals.Batches);
        Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(1)));
    }

    [Theory]
    [InlineData(FaultMode.ServerError)]
    [InlineData(FaultMode.Slow)]
    [InlineData(FaultMode.Drop)]
    [InlineData(FaultMode.LoseAnswer)]
    [InlineData(FaultMode.BadSignature)]
    [InlineData(FaultMode.Garbage)]
    public async Task WhileTheServerFails_NothingIsLost_AndOnceItIsBackEveryEventCountsExactlyOnce(FaultMode fault)
    {
        await using var server = await ServerFixture.StartAsync();
        server.Faults.Mode = fault;
        // Slow: past the sender's request limit, however busy the machine.
        server.Faults.SlowFor = TimeSpan.FromSeconds(5);
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 75));
        sender.Written();
        // The third hit may still be in progress when it is counted, so only two failures are
        // certain at this point.
        ClientFixture.WaitFor(() => server.Faults.Hits >= 3, "three failed deliveries");
        Assert.True(sender.Failures >= 2);

        server.Faults.Mode = FaultMode.None;
        client.Write(Enumerable.Range(76, 5));
        sender.Written();
        // 75 events from the time of the fault and 5 written after it make 80. The new ones must
        // not push out or overtake the loss of the waiting ones.
        ClientFixture.WaitFor(() => sender.Acknowledged == 80, "all 80 events acknowledged");
        // A slow answer may land after the sender gave up on it: the retry carries the same batch id.
        await Task.Delay(server.Faults.SlowFor + TimeSpan.FromMilliseconds(200));
        // The store is read only after the slow answers have had time to land. A batch stored
        // twice would show here as more than 80.
        Assert.Equal(80, server.Server.Store.ReadEventTotals().Received);
        Assert.Equal(0, sender.Dropped);
    }

    [Fact]
    public async Task ABatchStoredButUnanswered_IsResentByTheNextRunUnderItsId_AndCountsOnce()
    {
        await using var server = await ServerFixture.StartAsync();
        server.Faults.Mode = FaultMode.LoseAnswer;
        // The block disposes the first sender before the second starts, as the two use the same
        // outbox and cursor file.
        using (var first = client.Sender(server.Server.BaseAddress))
        {
            first.Start(consent: true);
            client.Write(Enumerable.Range(1, 50));
            first.Written();
            ClientFixture.WaitFor(() => first.Failures >= 1, "a lost answer");
            // A zero deadline leaves no time for another delivery, so the batch stays
            // unacknowledged on the client although the server has stored it.
            first.FlushAndStop(TimeSpan.Zero);
            Assert.Equal(0, first.Acknowledged);
        }
        Assert.Equal(50, server.Server.Store.ReadEventTotals().Received);

        server.Faults.Mode = FaultMode.None;
        using var second = client.Sender(server.Server.BaseAddress);
        // Written isn't called here: starting is enough to pick up what an earlier run left
        // behind.
        second.Start(consent: true);
        ClientFixture.WaitFor(() => second.Acknowledged == 50, "the batch acknowledged on restart");
        var totals = server.Server.Store.ReadEventTotals();
        // The server has now been sent the batch by both runs. One batch in the totals shows that
        // the id outlived the first sender, since a new id would have counted as a second batch
        // with 100 events in all.
        Assert.Equal((50L, 1L), (totals.Received, totals.Batches));
    }

    [Fact]
    public async Task OnlyEventsWrittenWithConsentAreSent()
    {
        await using var server = await ServerFixture.StartAsync();
        // Four events lie in the outbox before the sender starts and three more follow without
        // consent. Switching consent on must not release them: only the two lines appended between
        // the switches count.
        client.Write(Enumerable.Range(1, 4));
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: false);
        client.Write(Enumerable.Range(5, 3));
        sender.Written();
        sender.SetConsent(true);
        client.Write(Enumerable.Range(8, 2));
        sender.Written();
        ClientFixture.WaitFor(() => sender.Acknowledged == 2, "the two consented events");
        sender.SetConsent(false);
        // These six come after consent was withdrawn, so the closing flush must leave them out as
        // well.
        client.Write(Enumerable.Range(10, 6));
        sender.Written();
        Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(1)));
        Assert.Equal(2, server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public async Task AFullOutbox_DropsTheOldestWithAWarningThatCountsThem()
    {
        await using var server = await ServerFixture.StartAsync();
        // The server has to fail first, or events would be delivered before the outbox could
        // overflow.
        server.Faults.Mode = FaultMode.ServerError;
        using var sender = client.Sender(server.Server.BaseAddress, options: new AnalyticsSenderOptions
        {
            MaxOutbox = 10, MaxBatch = 50, MaxAge = TimeSpan.FromMilliseconds(50),
            RequestTimeout = TimeSpan.FromSeconds(3), BackoffBase = TimeSpan.FromMilliseconds(20), BackoffMax = TimeSpan.FromMilliseconds(100),
        });
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 25));
        sender.Written();
        // 25 events against a limit of 10 leave 15 too many, and the oldest go first. The batch
        // limit of 50 is above the outbox limit, so it plays no part.
        ClientFixture.WaitFor(() => sender.Dropped == 15, "the 15 oldest dropped");
        server.Faults.Mode = FaultMode.None;
        ClientFixture.WaitFor(() => sender.Acknowledged == 10, "the 10 newest delivered");
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped the 15 oldest"));
        Assert.Equal(10, server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public async Task DamagedLines_AreLeftOut_AndTheEventsAroundThemStillArrive()
    {
        await using var server = await ServerFixture.StartAsync();
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 2));
        // A torn write, a line far longer than any batch, and a line that is not an object.
        File.AppendAllText(client.PathOf(AnalyticsClient.FileName), "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"ev");
        // The leading line break ends the torn line. Without it the long line would join the torn
        // one and the test would cover one case fewer.
        File.AppendAllText(client.PathOf(AnalyticsClient.FileName), "\n" + new string('x', AnalyticsSender.MaxBatchBytes + 10) + "\n[1,2]\n");
        client.Write(Enumerable.Range(3, 2));
        sender.Written();
        ClientFixture.WaitFor(() => sender.Acknowledged == 4, "the four good events");
        Assert.Equal(4, server.Server.Store.ReadEventTotals().Received);
        // Three lines are damaged, but only one of them counts as dropped.
        Assert.Equal(1, sender.Dropped);
    }

    /// <summary>
    /// Each line is well-formed JSON that breaks one rule for its fields. For example, 2147483648
    /// is one more than the largest int.
    /// </summary>
    [Theory]
    [InlineData("a level that is not whole", "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"level_started\",\"level\":5.5}")]
    [InlineData("a level past an int", "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"level_started\",\"level\":2147483648}")]
    [InlineData("no utc", "{\"event\":\"level_started\",\"level\":5}")]
    [InlineData("an empty event", "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"\",\"level\":5}")]
    [InlineData("a name too long", "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"custom\",\"level\":5,\"name\":\"nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn\",\"value\":1}")]
    [InlineData("a value that is a text", "{\"utc\":\"2026-01-01T00:00:00.000Z\",\"event\":\"custom\",\"level\":5,\"name\":\"n\",\"value\":\"1\"}")]
    public async Task ALineTheServiceWouldRefuse_IsSkippedAndCounted_AndTheRestOfItsBatchIsDelivered(string what, string line)
    {
        await using var server = await ServerFixture.StartAsync();
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: true);
        // 25 good lines, the bad one and 24 more make 50, which fits a single batch with the bad
        // line in its middle. If that line were sent, a refusal would hold back the 49 good ones
        // too.
        client.Write(Enumerable.Range(1, 25));
        File.AppendAllText(client.PathOf(AnalyticsClient.FileName), line + "\n");
        client.Write(Enumerable.Range(26, 24));
        sender.Written();
        ClientFixture.WaitFor(() => sender.Acknowledged == 49, $"{what}: the 49 good events");
        Assert.Equal(49, server.Server.Store.ReadEventTotals().Received);
        // A line left out for its content counts as skipped, not as dropped.
        Assert.Equal((1L, 0L), (sender.Skipped, sender.Dropped));
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("left 1 lines"));
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a directory")]
    public async Task OutboxThatIsNoFile_NeverStopsTheSender(string what)
    {
        // The FIFO case needs mkfifo, so on other systems the test returns early and passes.
        if (!OperatingSystem.IsLinux()) return;
        await using var server = await ServerFixture.StartAsync();
        string outbox = client.PathOf(AnalyticsClient.FileName);
        if (what == "a directory") Directory.CreateDirectory(outbox);
        else
        {
            // Opening a FIFO for reading normally blocks until something opens it for writing, and
            // nothing here does. A plain read would therefore hang the worker and the quit with
            // it. The wait makes sure the FIFO exists before the sender starts.
            using var mk = System.Diagnostics.Process.Start("mkfifo", outbox);
            await mk.WaitForExitAsync();
        }
        using var sender = client.Sender(server.Server.BaseAddress);
        sender.Start(consent: true);
        sender.Written();
        // The quit flush comes back however the outbox behaves.
        Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(5)), what);
        Assert.DoesNotContain(client.Log.Lines, l => l.Text.Contains("stopped on an error"));
        // The failure is reported once, however often the sender comes back to the outbox.
        Assert.Single(client.Log.Lines, l => l.Text.Contains("cannot read analytics.jsonl"));
    }

    [Fact]
    public async Task WithoutCredentials_ItSaysSoOnce_SendsNothing_AndALaterRunWithThemSendsWhatWasWrittenWithConsent()
    {
        await using var server = await ServerFixture.StartAsync();
        using (var sender = client.Sender(server.Server.BaseAddress, credentials: new AnalyticsSettings("", "")))
        {
            sender.Start(consent: true);
            client.Write(Enumerable.Range(1, 60));
            sender.Written();
            sender.Written();
            // The flush succeeds with 60 events still waiting, because without credentials there
            // is nothing it could send.
            Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(1)));
        }
        Assert.Single(client.Log.Lines, l => l.Text.Contains("no app id and secret"));
        Assert.Equal(0, server.Server.Store.ReadEventTotals().Batches);

        // A second run still without credentials: consent off for a while; what it writes then is never sent.
        using (var sender = client.Sender(server.Server.BaseAddress, credentials: new AnalyticsSettings("", "")))
        {
            sender.Start(consent: true);
            client.Write(Enumerable.Range(61, 5));
            sender.Written();
            ClientFixture.WaitFor(() => File.Exists(client.PathOf(AnalyticsSender.CursorFile)), "the consent mark kept");
            sender.SetConsent(false);
            // The off mark must be on disk before the next seven lines are written, or they could
            // fall on the consented side of it.
            ClientFixture.WaitFor(() => File.ReadAllText(client.PathOf(AnalyticsSender.CursorFile)).Contains("\"consent\":false"), "consent off kept");
            client.Write(Enumerable.Range(100, 7));
            // The seven lines are already in the outbox when consent returns, so the switch must
            // pass over them and still keep the earlier ones that wait unsent.
            sender.SetConsent(true);
            client.Write(Enumerable.Range(200, 3));
            sender.Written();
            Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(1)));
        }
        Assert.Equal(0, server.Server.Store.ReadEventTotals().Batches);

        using var withCredentials = client.Sender(server.Server.BaseAddress);
        withCredentials.Start(consent: true);
        // 60 from the first run, 5 before the pause and 3 after it make 68. The 7 from the pause
        // are missing.
        ClientFixture.WaitFor(() => withCredentials.Acknowledged == 68, "the 68 events written with consent");
        Assert.True(withCredentials.FlushAndStop(TimeSpan.FromSeconds(1)));
        Assert.Equal(68, server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public void ConsentSwitchedOnRightBeforeTheQuit_IsKept_WithoutCredentials()
    {
        // The switch and the quit land between two of the sender's rounds as often as not: every run must keep it.
        for (int run = 0; run < 40; run++)
        {
            using var sender = client.Sender(new Uri("http://127.0.0.1:9/"), credentials: new AnalyticsSettings("", ""));
            sender.Start(consent: false);
            client.Write(new[] { run });
            sender.Written();
            sender.SetConsent(true);
            Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(5)));
            Assert.Contains("\"consent\":true", File.ReadAllText(client.PathOf(AnalyticsSender.CursorFile)));
            // Putting the mark back to false makes the next round start without consent, so its
            // check can't pass on what this round wrote.
            File.WriteAllText(client.PathOf(AnalyticsSender.CursorFile), "{\"offset\":0,\"consent\":false}");
        }
    }

    [Fact]
    public async Task CredentialsAddedWhileTheGameRuns_AreTakenUp_AndWhatWaitedIsSent()
    {
        await using var server = await ServerFixture.StartAsync();
        using var sender = client.Sender(server.Server.BaseAddress, credentials: new AnalyticsSettings("", ""));
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 7));
        sender.Written();
        ClientFixture.WaitFor(() => File.Exists(client.PathOf(AnalyticsSender.CursorFile)), "the consent mark kept");
        Assert.Equal(0, sender.Acknowledged);

        // The sender was built with empty credentials and looks for this file again while it runs,
        // at the interval in CredentialsCheck. The values match the server's, so the signature is
        // accepted.
        File.WriteAllText(client.PathOf(AnalyticsSettings.FileName), $"{{\"appId\":\"{ServerFixture.AppId}\",\"secret\":\"{ServerFixture.Secret}\"}}");
        client.Write(Enumerable.Range(8, 2));
        sender.Written();
        // The 7 events that waited and the 2 new ones arrive without a restart.
        ClientFixture.WaitFor(() => sender.Acknowledged == 9, "the 9 events once the credentials are there");
        Assert.True(sender.FlushAndStop(TimeSpan.FromSeconds(1)));
        Assert.Equal(9, server.Server.Store.ReadEventTotals().Received);
        Assert.DoesNotContain(client.Log.Lines, l => l.Text.Contains(ServerFixture.Secret));
    }

    [Fact]
    public async Task TheSecretIsNeverLogged_EvenWhenTheServerRefusesTheSignature()
    {
        await using var server = await ServerFixture.StartAsync();
        const string secret = "the-game-secret-123";
        // The server expects a different secret, so it refuses the signature and the sender goes
        // through its failure path, where a careless log line would be most likely to show the
        // secret.
        using var sender = client.Sender(server.Server.BaseAddress, credentials: ClientFixture.Credentials(secret));
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 3));
        sender.Written();
        ClientFixture.WaitFor(() => sender.Failures >= 2, "refused deliveries");
        sender.FlushAndStop(TimeSpan.Zero);
        Assert.DoesNotContain(client.Log.Lines, l => l.Text.Contains(secret));
        Assert.DoesNotContain(secret, File.ReadAllText(client.PathOf(AnalyticsSender.CursorFile)));
        Assert.Equal(0, server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public void QuitWithTheServiceAway_ReturnsWithinItsDeadlineAndKeepsTheEventsForTheNextRun()
    {
        // Nothing listens on this port: a connection is refused at once, and the quit flush gives up.
        using var sender = client.Sender(new Uri("http://127.0.0.1:9/"));
        sender.Start(consent: true);
        client.Write(Enumerable.Range(1, 5));
        sender.Written();
        sender.FlushAndStop(TimeSpan.FromSeconds(1));
        Assert.Equal(0, sender.Acknowledged);
        // An offset of 0 means that nothing has been passed over, so the next run starts again at
        // the first of the five events.
        Assert.Contains("\"offset\":0", File.ReadAllText(client.PathOf(AnalyticsSender.CursorFile)));
    }
}
