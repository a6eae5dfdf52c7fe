using System.Text.Json.Serialization;

namespace Brakeglow.Game.Data;

/// <summary>
/// One cargo item kind. Built only with all twelve values; note that the constructor takes
/// <paramref name="isfirstOpened"/> and <paramref name="difficultyLevel"/> before <paramref name="sound"/>,
/// while the fields (and the file) put <see cref="sound"/> first. The reader binds by parameter name.
/// </summary>
public sealed class ObjectInfoData
{
    public portableItem item;
    public portableItemType itemType;
    public int index;
    public bool isActive;
    public float revenue;
    public float baseCost;
    public float tempCost;
    public float riskValue;
    public string name;
    public string sound;
    public bool isfirstOpened;
    public difficultyLevel difficultyLevel;

    [JsonConstructor]
    public ObjectInfoData(portableItem item, portableItemType itemType, int index, bool isActive, float revenue, float baseCost,
        float tempCost, float riskValue, string name, bool isfirstOpened, difficultyLevel difficultyLevel, string sound)
    {
        this.item = item;
        this.itemType = itemType;
        this.index = index;
        this.isActive = isActive;
        this.revenue = revenue;
        this.baseCost = baseCost;
        this.tempCost = tempCost;
        this.riskValue = riskValue;
        // A file may lack the texts; the reader passes null for a missing member.
        this.name = name ?? "";
        this.isfirstOpened = isfirstOpened;
        this.difficultyLevel = difficultyLevel;
        this.sound = sound ?? "";
    }
}
