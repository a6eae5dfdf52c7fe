using System.Security.Cryptography;
using System.Text;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Replay;

/// <summary>
/// One level scene as the game played it, for the board: where it started (the hash of the records then,
/// the random and clock state, whether it was the first level scene of the process), the input of its
/// frames, and how it ended (the next scene, or the app quitting, the hash of the records then, won or not
/// and the money). The records themselves are never sent: the service starts each scene from the records
/// its own replay of the scene before ended with, and the hashes only tell both sides they agree.
/// </summary>
public sealed class SceneCheckpoint
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>The player's checkpoints are numbered from 1, each one after the one before, across sessions.</summary>
    public long Sequence { get; set; }

    /// <summary>The level scene ("Level 3", "Level Bonus 1").</summary>
    public string Scene { get; set; } = "";

    /// <summary>The first level scene of its process: the opening scene ran before it, from the records on disk.</summary>
    public bool SessionStart { get; set; }

    /// <summary>The configuration version (the service's ETag) the game ran under; null for the built-in values.</summary>
    public string? ConfigVersion { get; set; }

    public string ContentHash { get; set; } = "";

    /// <summary><see cref="HashRecords"/> of the records when the scene was about to be built.</summary>
    public string StartRecords { get; set; } = "";

    /// <summary>The random generator's four words when the scene was about to be built.</summary>
    public uint[] Random { get; set; } = Array.Empty<uint>();

    public ClockState Clock { get; set; }

    /// <summary>The scene's frames, from the first frame it ran to the one that ended it.</summary>
    public InputRecording Recording { get; set; } = new();

    /// <summary>The scene loaded after this one; null when the app quit while it was open.</summary>
    public string? NextScene { get; set; }

    /// <summary><see cref="HashRecords"/> of the records when the scene ended (after the quit's save, for a quit).</summary>
    public string EndRecords { get; set; } = "";

    public bool Won { get; set; }

    /// <summary>The money the records held when the scene ended.</summary>
    public int Money { get; set; }

    /// <summary>"sha256:" and the hex digest of a records text, as Database.txt would hold it.</summary>
    public static string HashRecords(string records) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(records)));

    /// <summary>The records a runtime holds now, in Database.txt's compact form.</summary>
    public static string RecordsOf(Database store) => DataJson.Write(store.data, pretty: false);
}
