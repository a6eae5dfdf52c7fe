namespace Brakeglow.Game.Data;

/// <summary>Cargo item kinds; stored as their integer values. <see cref="glass"/> has no entry in the item table.</summary>
public enum portableItem { wood = 0, brick = 1, vegetable = 2, shoe = 3, milk = 4, glass = 5, toy = 6, chicken = 7, lipstick = 8, phone = 9, gunBox = 10, gold = 11 }

/// <summary>Rarity of an item kind (background of its offer card).</summary>
public enum portableItemType { common = 0, rare = 1, epic = 2 }

/// <summary>Risk class shown on an offer card.</summary>
public enum difficultyLevel { EASY = 0, MEDIUM = 1, HARD = 2 }
