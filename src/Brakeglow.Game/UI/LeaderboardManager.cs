/*
 * Fills and animates the board's four fixed rows: three rivals above the player, and the player.
 * Start writes a first version from the saved money. Each enable then starts LeaderBoardAnimation,
 * which moves and saves the player's place, sends throwaway rows past, and rewrites the rivals
 * from random draws. The request it makes on the way is polled by ShowBoard, first at the end of
 * the animation and then from Update, until an answer overwrites the generated rows. The coroutine
 * and ShowBoard share LeaderboardData, board and the two shown flags, so the generated rows must
 * be finished before ShowBoard may run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;

namespace Brakeglow.Game.UI;

/// <summary>
/// The win panel's leaderboard: rivals generated on the device around the player's money. Each
/// activation scrolls forty rows past the player's row and moves the player's place. With a game service
/// (an <see cref="ILeaderboardSource"/> among the runtime's services) the rows show the service's players
/// around the player once it answers; the generated rivals are drawn all the same, so the run's random
/// draws, records and timing never depend on the network.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>
    /// Null until Awake copies the static list into it; CreateNewCell and the animation index it,
    /// so both need Awake to have run.
    /// </summary>
    public string[] names = null!;
    /// <summary>
    /// Indexed by flag number. While it is empty the rows keep whatever picture they have, because
    /// CreateNewCell and WriteCell check the length first.
    /// </summary>
    public Sprite?[] flags = Array.Empty<Sprite?>();
    public Transform cellTop = null!;
    public Transform cellDown = null!;
    public Transform cell_1 = null!;
    public Transform cell_2 = null!;
    public Transform cell_3 = null!;
    public Transform cell_Player = null!;
    public Prefab cellTemplate = null!;
    public GameObject scrollCellsParent = null!;
    public LeaderboardData LeaderboardData = new();
    /// <summary>
    /// The money read in Start, from which otherCellScoreAtStart scales the first rivals. The
    /// animation works from LeaderboardData.player_score instead.
    /// </summary>
    public int tempScore;
    public bool isInVibration;

    /// <summary>
    /// The pending request of the latest animation; null when no ILeaderboardSource is registered,
    /// and its Answer stays null until the service replies.
    /// </summary>
    private LeaderboardRequest? board;
    /// <summary>
    /// rivalsShown opens the way for ShowBoard once the generated rows are in place; boardShown
    /// closes it after one answer has been drawn. Without the first, an early answer would be
    /// overwritten by the generated rows.
    /// </summary>
    private bool rivalsShown, boardShown;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// How far each rival's money lies above the player's, top row first. The ranges meet but do
    /// not overlap, so separate draws still come out in descending order down the board.
    /// </summary>
    private static readonly (float Min, float Max)[] RowRates = { (0.6f, 0.8f), (0.4f, 0.6f), (0.2f, 0.4f) };

    /// <summary>The rival names, duplicates included.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Arthur", "Nyssa", "Aaron", "Heather", "Upton", "Robert", "Eric", "Susan", "Hayes", "Geraldine",
        "Xander", "Palmer", "Sacha", "Leila", "Gay", "Martena", "Tatyana", "Brenden", "Robin", "Phillip",
        "Samantha", "Amy", "Zephania", "Finn", "Echo", "Halla", "Arden", "Fitzgerald", "Hedley", "Yoko",
        "Timothy", "Xanthus", "Jane", "Kareem", "Grady", "Ocean", "Baxter", "Fiona", "Winifred", "Sawyer",
        "Jonah", "Cailin", "Isaac", "Caesar", "Morgan", "Barry", "Ivory", "Clinton", "Nell", "Nadine",
        "Dustin", "Demetrius", "Harding", "Josiah", "David", "Astra", "Sonia", "Hiroko", "Lillian",
        "Noelani", "Mariko", "Casey", "Phelan", "Whoopi", "Quamar", "Kareem", "Samantha", "Florence",
        "Murphy", "Freya", "Alea", "Camden", "Dolan", "Oprah", "Charissa", "Briar", "Lila", "Tyler",
        "Merritt", "Beau", "Tucker", "Nathaniel", "Leah", "Sloane", "Ursula", "Gillian", "Victor",
        "Zelenia", "Eagan", "Caesar", "Jada", "Oleg", "Sloane", "Alana", "Astra", "Brett", "Autumn",
        "Aquila", "Lois", "Ima", "Naida", "Colt", "Riley", "Hashim", "Minerva", "Madeson", "Samson",
        "Molly", "Ralph", "Farrah", "Gay", "Riley", "Laith", "Nita", "Adele", "Kenyon", "Hamish",
        "Fitzgerald", "Maya", "Abdul", "Gil", "Ila", "Irene", "Cooper", "Yoko", "Joshua", "Tallulah",
        "Donna", "Zeus", "Caldwell", "Hakeem", "Merrill", "Patience", "Germane", "Virginia", "Jayme",
        "Mari", "Quon", "Finn", "Kellie", "Melodie", "Holmes", "Vernon", "Pascale", "Grant", "Shelby",
        "Keiko", "Amery", "Shelby", "Vernon", "Eve", "Evangeline", "Ronan", "Carson", "Piper", "Jillian",
        "Troy", "Tyler", "Allen", "Ulla", "Aquila", "Melinda", "Winifred", "Kessie", "Seth", "Stella",
        "Sara", "Buckminster", "Piper", "Robert", "Brett", "Phoebe", "Carl", "Channing", "Tana", "Adria",
        "Uriel", "Jasper", "Laurel", "Fulton", "Ryan", "Aquila", "Zephania", "Vincent", "Rudyard",
        "Kasper", "William", "Elaine", "Hadassah", "Danielle", "Chancellor", "Xandra", "Ezekiel", "Buffy",
        "Robert", "Arden", "Tamekah", "Aimee", "Priscilla", "Beau"
    };

    protected override void Awake() => names = Names.ToArray();

    /// <summary>
    /// Opening the panel counts as a win, so each enable moves the player's place up and saves it.
    /// </summary>
    protected override void OnEnable() => StartCoroutine(LeaderBoardAnimation(true));

    protected override void Start()
    {
        // Must be set before the rival rows below, whose money otherCellScoreAtStart computes from
        // it.
        tempScore = Database.Instance.GetGameplayData().totalMoney;
        WriteCell(cell_Player, LeaderboardData.player_name, Database.Instance.GetGameplayData().playerOrder, FormatCash(tempScore), 0);
        WriteCell(cell_1, LeaderboardData.cell1_name, LeaderboardData.cell1_order, FormatCash(otherCellScoreAtStart(RowRates[0].Min, RowRates[0].Max)), LeaderboardData.cell1_flag);
        WriteCell(cell_2, LeaderboardData.cell2_name, LeaderboardData.cell2_order, FormatCash(otherCellScoreAtStart(RowRates[1].Min, RowRates[1].Max)), LeaderboardData.cell2_flag);
        WriteCell(cell_3, LeaderboardData.cell3_name, LeaderboardData.cell3_order, FormatCash(otherCellScoreAtStart(RowRates[2].Min, RowRates[2].Max)), LeaderboardData.cell3_flag);
    }

    /// <summary>Money as the board shows it: 950, 1.5K, 12K, 250K, 2.5M, 150M.</summary>
    public static string FormatCash(float num)
    {
        // The cast drops any fraction, then the largest matching unit is taken. One decimal is
        // kept up to 100 of a unit and none from there on: 12,345 gives 12.3K, 250,400 gives 250K.
        // Negative amounts match no threshold and are printed as plain digits.
        long n = (long)num;
        if (n >= 100_000_000) return (n / 1_000_000d).ToString("0", Inv) + "M";
        if (n >= 1_000_000) return (n / 1_000_000d).ToString("0.#", Inv) + "M";
        if (n >= 100_000) return (n / 1_000d).ToString("0", Inv) + "K";
        if (n >= 1_000) return (n / 1_000d).ToString("0.#", Inv) + "K";
        return n.ToString(Inv);
    }

    /// <summary>
    /// With 1,000 saved and rates of 0.6 to 0.8 the result lies between 1,600 and 1,800; with no
    /// money it is 0 whatever the draw.
    /// </summary>
    public int otherCellScoreAtStart(float rateMin, float rateMax) =>
        (int)MathF.Round(tempScore * (1f + Random.Range(rateMin, rateMax)));

    /// <summary>
    /// The same scaling from LeaderboardData.player_score, which the animation has to refresh
    /// first.
    /// </summary>
    public int otherCellScore(float rateMin, float rateMax) =>
        (int)MathF.Round(LeaderboardData.player_score * (1f + Random.Range(rateMin, rateMax)));

    /// <summary>The player's place after one more result.</summary>
    public static int NextPlace(int place, bool isWin, GameRandom random)
    {
        // A win lowers the number, in smaller steps nearer the top. The upper bound of a draw is
        // exclusive, as the array lookups rely on, so place 20 moves to between 11 and 18. Below
        // 20 the place stays put, which keeps the three places above it positive.
        if (isWin)
        {
            if (place >= 6000) return place - random.Range(50, 150);
            if (place >= 4000) return place - random.Range(50, 100);
            if (place >= 3000) return place - random.Range(20, 50);
            if (place >= 20) return place - random.Range(2, 10);
            return place;
        }
        // A loss adds 10 to 49 below 8000 and subtracts as much from 8000 on, so repeated losses
        // hover around 8000 instead of growing without end.
        return place < 8000 ? place + random.Range(10, 50) : place - random.Range(10, 50);
    }

    public GameObject CreateNewCell(Vector3 position)
    {
        // The random draws follow in a fixed order: name, place, money, then a flag if there are
        // any. Reordering or skipping one shifts the later results of the same random sequence.
        var row = Instantiate(cellTemplate, scrollCellsParent.Transform);
        var cell = row.GetComponent<LeaderboardCell>();
        if (cell != null)
        {
            SetText(cell.name, names[Random.Range(0, names.Length)]);
            SetText(cell.order, Random.Range(5, 1000).ToString(Inv));
            SetText(cell.score, Random.Range(500, 5000).ToString(Inv));
            if (cell.flag != null && flags.Length > 0) cell.flag.Sprite = flags[Random.Range(0, flags.Length)];
        }
        row.Transform.Position = position;
        return row;
    }

    public IEnumerator LeaderBoardAnimation(bool isWin)
    {
        // Nothing changes during this wait, so the previous rows stay readable for half a second
        // before they are hidden.
        yield return Wait.Seconds(0.5f);
        var db = Database.Instance;
        var gameplay = db.GetGameplayData();
        LeaderboardData.player_score = gameplay.totalMoney;
        // Asked for before the scroll, so the answer has the length of the animation to arrive.
        // Both flags are cleared with it, which keeps Update from drawing over the rows while they
        // are being rebuilt.
        board = World.Optional<ILeaderboardSource>()?.RequestAround(gameplay.totalMoney);
        rivalsShown = boardShown = false;
        cell_1.GameObject.SetActive(false);
        cell_2.GameObject.SetActive(false);
        cell_3.GameObject.SetActive(false);
        cell_Player.DOScale(1.1f, 0.2f);

        // The new place is stored and saved before the scroll plays, so it does not depend on the
        // animation reaching its end.
        int place = NextPlace(gameplay.playerOrder, isWin, Random);
        gameplay.playerOrder = place;
        db.SetGameplayData(gameplay);
        db.SaveData();
        yield return Wait.Seconds(0.01f);

        isInVibration = true;
        // On a win the rows travel from top to bottom, which reads as the player climbing; a loss
        // reverses them.
        var from = isWin ? cellTop : cellDown;
        var to = isWin ? cellDown : cellTop;
        for (int i = 0; i < 40; i++)
        {
            // Each row travels for 0.2 s and is destroyed after 0.5 s, so it has arrived before it
            // goes. A new one starts about every 0.01 s, so many are in flight at once.
            var row = CreateNewCell(from.Position);
            row.Transform.DOMoveY(to.Position.Y, 0.2f);
            // The flag is read again for every row, so clearing it mid-scroll stops the haptics
            // while the rows go on.
            if (isInVibration) HapticManager.PlayDirect(World, HapticKind.SoftImpact);
            Destroy(row, 0.5f);
            yield return Wait.Seconds(0.01f);
        }

        var d = LeaderboardData;
        d.cell1_name = names[Random.Range(5, names.Length)];
        d.cell2_name = names[Random.Range(5, names.Length)];
        d.cell3_name = names[Random.Range(5, names.Length)];
        // The rivals take the three places directly above the player: place 7940 gives 7937, 7938
        // and 7939 from top to bottom.
        d.cell1_order = place - 3;
        d.cell2_order = place - 2;
        d.cell3_order = place - 1;
        d.cell1_score = d.player_score + Random.Range(5000, 10000);
        d.cell2_score = d.player_score + Random.Range(3000, 5000);
        d.cell3_score = d.player_score + Random.Range(1000, 3000);
        // Math.Max keeps the range valid without flags: the draw is then 0, which WriteCell
        // ignores because it lies outside the empty array.
        d.cell1_flag = Random.Range(0, Math.Max(1, flags.Length));
        d.cell2_flag = Random.Range(0, Math.Max(1, flags.Length));
        d.cell3_flag = Random.Range(0, Math.Max(1, flags.Length));

        cell_1.GameObject.SetActive(true);
        cell_2.GameObject.SetActive(true);
        cell_3.GameObject.SetActive(true);
        WriteCell(cell_1, d.cell1_name, d.cell1_order, FormatCash(otherCellScore(RowRates[0].Min, RowRates[0].Max)), d.cell1_flag);
        WriteCell(cell_2, d.cell2_name, d.cell2_order, FormatCash(otherCellScore(RowRates[1].Min, RowRates[1].Max)), d.cell2_flag);
        WriteCell(cell_3, d.cell3_name, d.cell3_order, FormatCash(otherCellScore(RowRates[2].Min, RowRates[2].Max)), d.cell3_flag);

        cell_Player.DOScale(1f, 0.2f);
        // Written label by label instead of through WriteCell, so the name and flag from Start
        // remain.
        var player = cell_Player.GameObject.GetComponent<LeaderboardCell>();
        if (player != null)
        {
            SetText(player.order, place.ToString(Inv));
            SetText(player.score, FormatCash(d.player_score));
        }
        isInVibration = false;
        rivalsShown = true;
        ShowBoard();
    }

    // A late answer still fills the rows, up to the moment the panel closes.
    protected override void Update()
    {
        if (rivalsShown && !boardShown) ShowBoard();
    }

    /// <summary>Puts the service's rivals (nearest in the lowest row) and the player's place over the generated rows, once it has answered.</summary>
    private void ShowBoard()
    {
        // Leaves the generated rows alone when there is no service or it has not answered yet.
        if (board?.Answer is not { } answer) return;
        boardShown = true;
        var rows = new[] { cell_1, cell_2, cell_3 };
        var flagsDrawn = new[] { LeaderboardData.cell1_flag, LeaderboardData.cell2_flag, LeaderboardData.cell3_flag };
        // Aligns the rivals to the bottom, next to the player. With one rival first is 2, so
        // cell_3 alone is shown; with none all three rows are hidden. With five first is -2, and
        // the rows take entries 2 to 4, the last three of the list.
        int first = rows.Length - answer.Above.Count;
        for (int i = 0; i < rows.Length; i++)
        {
            bool filled = i >= first;
            rows[i].GameObject.SetActive(filled);
            if (filled)
            {
                var rival = answer.Above[i - first];
                WriteCell(rows[i], rival.Name, rival.Place, FormatCash(rival.Money), flagsDrawn[i]);
            }
        }
        // Changes the label alone: the saved playerOrder keeps the locally computed place.
        if (cell_Player.GameObject.GetComponent<LeaderboardCell>() is { } player) SetText(player.order, answer.Place.ToString(Inv));
    }

    private void WriteCell(Transform row, string name, int order, string money, int flag)
    {
        // A row without a LeaderboardCell is skipped, and a flag number outside the array leaves
        // the row's picture as it was.
        var cell = row.GameObject.GetComponent<LeaderboardCell>();
        if (cell == null) return;
        SetText(cell.name, name);
        SetText(cell.order, order.ToString(Inv));
        SetText(cell.score, money);
        if (cell.flag != null && flag >= 0 && flag < flags.Length) cell.flag.Sprite = flags[flag];
    }

    private static void SetText(TextLabel? label, string value)
    {
        if (label != null) label.Text = value;
    }
}
