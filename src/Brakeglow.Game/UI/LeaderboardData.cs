namespace Brakeglow.Game.UI;

/// <summary>The three rivals above the player and the player's row; changed in memory, never saved.</summary>
public sealed class LeaderboardData
{
    public string cell1_name = "Arden";
    public string cell2_name = "Maya";
    public string cell3_name = "Jasper";
    public int cell1_order = 7997;
    public int cell2_order = 7998;
    public int cell3_order = 7999;
    public int cell1_flag = 1;
    public int cell2_flag = 2;
    public int cell3_flag = 3;
    public int cell1_score;
    public int cell2_score;
    public int cell3_score;
    public string player_name = "YOU";
    public int player_order = 8000;
    public int player_score;
}
