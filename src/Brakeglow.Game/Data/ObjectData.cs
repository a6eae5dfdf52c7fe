/*
 * Holds the item list and the table it starts from. DataJson falls back to that table when a file
 * has no list, and RecordLimits when the list is empty. RecordLimits also takes the table's length
 * as the longest list allowed and its entries as the per-position defaults, so the order of the
 * rows matters beyond display.
 */
namespace Brakeglow.Game.Data;

/// <summary>The cargo item kinds in offer order; an entry's position equals its <see cref="ObjectInfoData.index"/>.</summary>
public sealed class ObjectData
{
    /// <summary>
    /// DefaultItems builds a new list with new entries on each call, so changing one record's items
    /// leaves other copies alone. Look entries up by index, not by the enum's number: toy is 6 in
    /// portableItem but sits at position 5. RecordLimits resets an index that differs from its
    /// position.
    /// </summary>
    public List<ObjectInfoData> items = DefaultItems();

    /// <summary>The built-in item table (no glass, so <c>index</c> and <c>item</c> part ways from toy on).</summary>
    public static List<ObjectInfoData> DefaultItems() => new()
    {
        new(portableItem.wood, portableItemType.common, 0, true, 10, 0, 0, 10, "WOOD", true, difficultyLevel.EASY, "Drop_Generic"),
        new(portableItem.brick, portableItemType.common, 1, false, 20, 750, 0, 14, "BRICK", false, difficultyLevel.EASY, "Drop_Brick"),
        new(portableItem.vegetable, portableItemType.common, 2, false, 30, 3000, 0, 18, "BANANA", false, difficultyLevel.EASY, "Drop_Banana"),
        new(portableItem.shoe, portableItemType.common, 3, false, 50, 5000, 0, 25, "SHOES", false, difficultyLevel.EASY, "Drop_Shoe"),
        new(portableItem.milk, portableItemType.rare, 4, false, 100, 9000, 0, 35, "MILK", false, difficultyLevel.MEDIUM, "Drop_Milk"),
        new(portableItem.toy, portableItemType.rare, 5, false, 200, 15000, 0, 40, "TOY", false, difficultyLevel.MEDIUM, "Drop_Toy"),
        new(portableItem.chicken, portableItemType.rare, 6, false, 400, 50000, 0, 50, "CHICKEN", false, difficultyLevel.MEDIUM, "Drop_Chicken"),
        new(portableItem.lipstick, portableItemType.epic, 7, false, 500, 90000, 0, 60, "LIPSTICK", false, difficultyLevel.HARD, "Drop_Lipstick"),
        new(portableItem.phone, portableItemType.epic, 8, false, 600, 130000, 0, 65, "PHONE", false, difficultyLevel.HARD, "Drop_Phone"),
        new(portableItem.gunBox, portableItemType.epic, 9, false, 750, 180000, 0, 70, "GUN BOX", false, difficultyLevel.HARD, "Drop_Gun"),
        new(portableItem.gold, portableItemType.epic, 10, false, 1000, 250000, 0, 80, "GOLD", false, difficultyLevel.HARD, "Drop_Generic"),
    };
}
