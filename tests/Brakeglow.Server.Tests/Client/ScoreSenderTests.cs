/*
 * Checks how the game's checkpoints travel from Submit through an outbox folder to the server.
 * Sender builds a sender on the client's data directory; the test starts it, submits bodies that
 * receive their sequence number through a callback, and waits on the Delivered and Dropped
 * counters. Most checks come after the sender is disposed and look at the outbox files, the log
 * and the server's store.
 */
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Online;
using Brakeglow.Game.Replay;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Server.Tests.Client;

/// <summary>The game's checkpoint sender: first contact, signing, numbering, and an outbox that never drops what waits.</summary>
public sealed class ScoreSenderTests : IDisposable
{
    /// <summary>
    /// Short retry waits let a failed post be tried again well within a test's time.
    /// </summary>
    private static readonly ScoreSenderOptions Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(3), BackoffBase = TimeSpan.FromMilliseconds(20), BackoffMax = TimeSpan.FromMilliseconds(200),
    };

    private readonly ClientFixture client = new();

    public void Dispose() => client.Dispose();

    private string Outbox => Path.Combine(client.DataDirectory, ScoreSender.OutboxFolder);

    /// <summary>
    /// A fixed clock and seed keep runs repeatable, and options fall back to Quick when none are
    /// given.
    /// </summary>
    private ScoreSender Sender(Uri service, ScorePlayer player, Action<ScorePlayer> issued, ScoreSenderOptions? options = null) =>
        new(client.DataDirectory, service, player, issued, client.Http, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), client.Log, options ?? Quick, seed: 1);

    [Fact]
    public async Task OnFirstContact_ThePlayerIsIssued_AndKeptInPlayerJsonForItsOwnerOnly_WithTheSecretInNoLog()
    {
        await using var server = await ServerFixture.StartAsync();
        // Kept for the whole test, so the identity can be loaded again later and compared with
        // what the callback saved.
        var storage = new DataStorage(new FileDataDirectory(client.DataDirectory), new WarningLog(), () => DateTime.UtcNow);
        var local = PlayerIdentity.Load(storage);
        Assert.False(local.Issued);
        ScorePlayer? issued = null;
        using (var sender = Sender(server.Server.BaseAddress, new ScorePlayer(local.Id, local.Name, null), p =>
               {
                   // The callback does what the game has to do itself: the sender only reports the
                   // issued player, and saving it is left to the caller.
                   issued = p;
                   new PlayerIdentity(p.Id, p.Name, p.Secret).Save(new FileDataDirectory(client.DataDirectory), _ => { });
               }))
        {
            sender.Start();
            // A body the service refuses as a checkpoint still needs the issued identity to be posted at all.
            sender.Submit("first", n => JsonSerializer.Serialize(new { submissionId = "first", sequence = n }));
            // The service refuses this body, so either counter may rise; the test needs only one
            // answered post.
            ClientFixture.WaitFor(() => sender.Delivered + sender.Dropped == 1, "the first post answered");
        }
        Assert.NotNull(issued);
        string secret = issued!.Secret!;
        var known = server.Server.Store.ReadPlayer(issued.Id);
        // The server and the game must hold the same secret, or signatures made with it could not
        // be verified.
        Assert.Equal(issued.Secret, known!.Secret);
        var reloaded = PlayerIdentity.Load(storage);
        Assert.Equal((issued.Id, issued.Secret), (reloaded.Id, reloaded.Secret));
        // Equality, not a flag test: read and write for the owner and no other bit. Windows has no
        // such file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(client.DataDirectory, PlayerIdentity.FileName)));
        Assert.DoesNotContain(client.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, reloaded.ToString());
    }

    [Fact]
    public void AFullOutbox_KeepsEveryCheckpointItHolds_AndSaysWhyANewOneIsNotKept()
    {
        // Nothing listens here: everything waits.
        var nowhere = new Uri("http://127.0.0.1:9/");
        // Each body below is about 1,045 bytes, so two (2,090) fit under 2,500 and a third (3,135)
        // does not.
        var options = Quick with { MaxOutboxBytes = 2500 };
        // This player already has a secret, so nothing needs to be issued by a server that is not
        // there.
        using (var sender = Sender(nowhere, new ScorePlayer("p", "P", "s"), _ => { }, options))
        {
            sender.Start();
            string filler = new('x', 1000);
            for (int i = 0; i < 3; i++) sender.Submit("c" + i, n => JsonSerializer.Serialize(new { submissionId = "c", sequence = n, filler }));
            ClientFixture.WaitFor(() => sender.Dropped == 1, "the third checkpoint turned away");
        }
        // GetFiles promises no order. The numbers are padded with zeros, so sorting the names as
        // text also sorts them by number.
        var kept = Directory.GetFiles(Outbox, "*.json").Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(2, kept.Length);
        Assert.StartsWith("000000000001-", kept[0]);
        Assert.StartsWith("000000000002-", kept[1]);
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("outbox", StringComparison.Ordinal) && l.Text.Contains("full", StringComparison.Ordinal));

        // A later run goes on numbering after what waits.
        using (var again = Sender(nowhere, new ScorePlayer("p", "P", "s"), _ => { }, options with { MaxOutboxBytes = 1 << 20 }))
        {
            again.Start();
            again.Submit("c3", n => JsonSerializer.Serialize(new { submissionId = "c3", sequence = n }));
            ClientFixture.WaitFor(() => Directory.GetFiles(Outbox, "*.json").Length == 3, "the next checkpoint kept");
        }
        // The checkpoint turned away leaves no gap: with 1 and 2 still on disk, the next one
        // becomes 3.
        Assert.Contains(Directory.GetFiles(Outbox, "*.json"), f => Path.GetFileName(f).StartsWith("000000000003-", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APlayerTheBoardCannotVerify_IsToldOnce_AndKeepsPosting()
    {
        await using var server = await ServerFixture.StartAsync();
        string? told = null;
        int tellings = 0;
        // The chain is broken as soon as the player is issued, so the server already refuses to
        // count progress when the checkpoints arrive.
        using (var sender = Sender(server.Server.BaseAddress, new ScorePlayer("local", "Ada", null), p => server.Server.Store.BreakChain(p.Id, "checkpoint 1: a test")))
        {
            // Subscribed before Start, so that no refusal can be missed.
            sender.Refused += reason => { told = reason; tellings++; };
            sender.Start();
            for (int i = 0; i < 2; i++)
            {
                // The callback may run after the loop has moved on. A for loop shares its i
                // between lambdas, while id belongs to one pass.
                string id = "c" + i;
                sender.Submit(id, n => JsonSerializer.Serialize(new { submissionId = id, checkpoint = new { sequence = n, recording = new { } } }));
            }
            // Both posts count as delivered although neither counts for the board, so a refusal
            // does not stop the sender.
            ClientFixture.WaitFor(() => sender.Delivered == 2, "both answered");
        }
        Assert.Equal(1, tellings);
        Assert.Contains("can no longer be verified", told);
        // Exactly one such warning may exist; the second checkpoint must not repeat it.
        Assert.Single(client.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot count this player's progress", StringComparison.Ordinal));
        // The refusal also leaves a file in the outbox folder, which outlives the sender.
        Assert.True(File.Exists(Path.Combine(Outbox, ScoreSender.RefusedFile)));
    }
}
