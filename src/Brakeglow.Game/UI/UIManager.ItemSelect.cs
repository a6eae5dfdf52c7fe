/*
 * Chooses which item kinds the offer panel shows, fills their cards and turns a tap into a chosen
 * item. SetSelectItemPanel picks the layout (the bonus card, or one, two or three item cards by
 * the number of active kinds) and FillCard stores the table index behind each card.
 * OpenSelectItemPanel later shows the panel and refreshes just the money labels, and ChooseItem
 * reads the stored indices, so the cards must have been composed before either is of use. The
 * kinds' isfirstOpened marks steer one composition and are then cleared, while justOneChangeText
 * locks a three-card set that presents several new kinds.
 */
using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI;

public partial class UIManager
{
    /// <summary>
    /// Widgets of three alternative layouts, of which SetSelectItemPanel shows one and hides the
    /// others, plus the state and pictures the cards have in common.
    /// </summary>
    public sealed class ItemSelectPanelVariables
    {
        public GameObject firstItems = null!;
        public TextLabel firstItemText = null!, firstTypeText = null!, firstRiskText = null!, firstRevenueText = null!;
        public Image firstItemBG = null!, firstItemImage = null!;

        public GameObject introItems = null!;
        public TextLabel intro1ItemText = null!, intro2ItemText = null!, intro1TypeText = null!, intro2TypeText = null!,
            intro1RiskText = null!, intro2RiskText = null!, intro1RevenueText = null!, intro2RevenueText = null!;
        public Image intro1ItemBG = null!, intro2ItemBG = null!, intro1ItemImage = null!, intro2ItemImage = null!;

        public GameObject commonItems = null!;
        public TextLabel common1ItemText = null!, common2ItemText = null!, common3ItemText = null!,
            common1TypeText = null!, common2TypeText = null!, common3TypeText = null!,
            common1RiskText = null!, common2RiskText = null!, common3RiskText = null!,
            common1RevenueText = null!, common2RevenueText = null!, common3RevenueText = null!;
        public Image common1ItemBG = null!, common2ItemBG = null!, common3ItemBG = null!,
            common1ItemImage = null!, common2ItemImage = null!, common3ItemImage = null!;

        /// <summary>The two-card layout's locked looks (dim and a lock), shown on the card that does not react.</summary>
        public GameObject? intro1Lock, intro2Lock;

        /// <summary>
        /// Item table indices behind cards 1 to 3. The layouts share them: card 1 of each layout
        /// uses itemIndex1, so they describe the layout filled last.
        /// </summary>
        public int itemIndex1, itemIndex2, itemIndex3;
        public Sprite? commonItemBackground, rareItemBackground, epicItemBackground;
        /// <summary>
        /// Looked up by an item's index, so the order must match the item table; FillCard leaves a
        /// card's picture alone when the index has no entry.
        /// </summary>
        public List<Sprite?> itemImages = new();
    }

    /// <summary>
    /// The bonus level's single card. It stands for money rather than an item kind, so it has no
    /// stored index; its worth comes from the entry at indexObject.
    /// </summary>
    public sealed class BonusLevelVariables
    {
        public GameObject bonusItems = null!;
        public TextLabel bonusItemText = null!, bonusTypeText = null!, bonusRiskText = null!, bonusRevenueText = null!;
        public Image bonusItemBG = null!, bonusItemImage = null!;
    }

    public void OpenSelectItemPanel()
    {
        Hide(panels.incrementalPanel);
        Hide(panels.openItemPanel);
        Show(panels.selectItemPanel);
        Hide(inGamePanelVariables.settingsButton);
        // While isFirst is not 0 the tap-to-start panel is left as it is.
        if (Database.Instance.GetGameplayData().isFirst == 0) Hide(panels.tapToStartPanel);
        WriteRevenueLabels();
    }

    /// <summary>
    /// The cards stay as the first frame built them, but their money is for the load the truck carries now:
    /// an upgrade bought since then changed it.
    /// </summary>
    public void WriteRevenueLabels()
    {
        var v = itemSelectPanelVariables;
        var items = Database.Instance.GetObjectData().items;
        int itemCount = Database.Instance.GetCarData().itemCount;
        // The bonus card is priced from indexObject, which SetSelectItemPanel sets; the range
        // check covers an index that matches no entry.
        if (isBonusLevel)
        {
            if (indexObject >= 0 && indexObject < items.Count)
                SetText(bonusLevelVariables.bonusRevenueText, BonusRevenueText(items[indexObject], itemCount));
            return;
        }
        // Skips layouts that are not showing, since their cards share the same indices, and
        // indices outside the table. Just the label is rewritten, so refreshing makes no new
        // random choice of cards.
        void Write(GameObject? layout, TextLabel? label, int index)
        {
            if (layout == null || !layout.ActiveSelf || index < 0 || index >= items.Count) return;
            SetText(label, RevenueText(items[index], itemCount));
        }
        Write(v.firstItems, v.firstRevenueText, v.itemIndex1);
        Write(v.introItems, v.intro1RevenueText, v.itemIndex1);
        Write(v.introItems, v.intro2RevenueText, v.itemIndex2);
        Write(v.commonItems, v.common1RevenueText, v.itemIndex1);
        Write(v.commonItems, v.common2RevenueText, v.itemIndex2);
        Write(v.commonItems, v.common3RevenueText, v.itemIndex3);
    }

    /// <summary>A full load of the kind: "$" and its revenue times the load, in general number format.</summary>
    private static string RevenueText(ObjectInfoData e, int itemCount) => "$" + (e.revenue * itemCount).ToString(CultureInfo.InvariantCulture);

    /// <summary>The bonus card: what each money item is worth, the next kind's price share over the load.</summary>
    private static string BonusRevenueText(ObjectInfoData next, int itemCount)
    {
        // Guards the division below. For a baseCost of 600, a factor of 0.5 and a load of 12, each
        // money item is worth 600 × 0.5 / 12 = 25; with a load of 7 the 42.86 is cut to $42.
        if (itemCount == 0) return "$0";
        float revenue = next.baseCost * Database.Instance.GetGameplayData().bonusLevelRevenueFactor / itemCount;
        return "$" + ((int)revenue).ToString(CultureInfo.InvariantCulture);
    }

    public void SetSelectItemPanel()
    {
        var v = itemSelectPanelVariables;
        var items = Database.Instance.GetObjectData().items;
        var gameplay = Database.Instance.GetGameplayData();
        int itemCount = Database.Instance.GetCarData().itemCount;

        if (isBonusLevel)
        {
            var b = bonusLevelVariables;
            Show(b.bonusItems);
            Hide(v.introItems);
            Hide(v.firstItems);
            Hide(v.commonItems);
            SetText(b.bonusItemText, "MONEY");
            SetText(b.bonusTypeText, "");
            SetText(b.bonusRiskText, "50%");
            // Aims at the first kind not yet active, the next one to unlock. When all are active
            // it stays on the last entry, and an empty table leaves -1, which the check below
            // rejects.
            indexObject = items.Count - 1;
            for (int i = 0; i < items.Count; i++)
                if (!items[i].isActive) { indexObject = i; break; }
            if (indexObject >= 0 && indexObject < items.Count && itemCount != 0)
                SetText(b.bonusRevenueText, BonusRevenueText(items[indexObject], itemCount));
            if (b.bonusItemImage != null) b.bonusItemImage.Sprite = bonusMoneySprite;
            if (b.bonusItemBG != null) b.bonusItemBG.Sprite = v.epicItemBackground;
            return;
        }

        // These lists hold each entry's index field and are later used as positions in items, so
        // an entry's index has to equal its place in the table.
        var active = new List<int>();
        var commons = new List<int>();
        var rares = new List<int>();
        var epics = new List<int>();
        int activeCount = 0;
        foreach (var e in items)
        {
            if (!e.isActive) continue;
            active.Add(e.index);
            if (e.itemType == portableItemType.common) commons.Add(e.index);
            else if (e.itemType == portableItemType.rare) rares.Add(e.index);
            else if (e.itemType == portableItemType.epic) epics.Add(e.index);
            activeCount++;
        }
        // Kinds opened since the last composition. Two or more get a three-card set of their own;
        // a single one is left to ComposeThreeCards, which favours it.
        var fresh = new List<int>();
        foreach (var e in items) if (e.isfirstOpened) fresh.Add(e.index);

        if (fresh.Count == 2)
        {
            var rest = new List<int>();
            foreach (var e in items) if (e.isActive && !e.isfirstOpened) rest.Add(e.index);
            // With no other active kind the third card repeats the first new one.
            int third = rest.Count > 0 ? rest[Random.Range(0, rest.Count)] : fresh[1];
            // The later of the two new kinds goes on card 1. The lock is set after the call
            // because ChangeItemText returns at once when it is on; from then on ComposeThreeCards
            // below still makes its draws but cannot replace these cards.
            ChangeItemText(fresh[1], fresh[0], third);
            ClearFirstOpened(items);
            justOneChangeText = true;
        }
        else if (fresh.Count > 2)
        {
            // The last three new kinds in reverse table order: new indices 3, 4 and 5 fill the
            // cards as 5, 4, 3.
            ChangeItemText(fresh[^1], fresh[^2], fresh[^3]);
            ClearFirstOpened(items);
            justOneChangeText = true;
        }

        // The loop below runs at most once here; with no active kind the card keeps its present
        // content.
        if (activeCount < 2)
        {
            Show(v.firstItems);
            Hide(v.introItems);
            Hide(v.commonItems);
            foreach (int i in active)
                FillCard(items[i], v.firstItemText, v.firstTypeText, v.firstRiskText, v.firstRevenueText, v.firstItemImage, v.firstItemBG, 1, itemCount);
        }
        else if (activeCount == 2)
        {
            Hide(v.firstItems);
            Show(v.introItems);
            Hide(v.commonItems);
            // Runs the first time two kinds are on offer. Both marks are stored and saved before
            // CheckDoubleTutorial is called, and isFirstDoubleItem keeps the block from running
            // again.
            if (!gameplay.isFirstDoubleItem)
            {
                gameplay.isFirstDoubleItem = true;
                gameplay.isFirstDoubleItemTutorial = true;
                Database.Instance.SetGameplayData(gameplay);
                Database.Instance.SaveData();
                CheckDoubleTutorial();
            }
            // Takes table entries 0 and 1 directly. Filling them here, after the new-kinds step
            // above, also puts itemIndex1 and itemIndex2 back in line with the two visible cards
            // if that step wrote them.
            FillCard(items[0], v.intro1ItemText, v.intro1TypeText, v.intro1RiskText, v.intro1RevenueText, v.intro1ItemImage, v.intro1ItemBG, 1, itemCount);
            FillCard(items[1], v.intro2ItemText, v.intro2TypeText, v.intro2RiskText, v.intro2RevenueText, v.intro2ItemImage, v.intro2ItemBG, 2, itemCount);
        }
        else
        {
            Hide(v.firstItems);
            Hide(v.introItems);
            Show(v.commonItems);
            ComposeThreeCards(items, commons, rares, epics);
        }

        // Has to come after the layouts are filled: ComposeThreeCards still reads the mark of a
        // single new kind. Once cleared, that kind is drawn like any other next time.
        ClearFirstOpened(items);
    }

    /// <summary>
    /// Picks three cards by the rarities available and passes them to ChangeItemText. The lists are
    /// used up along the way, since drawn commons are removed to avoid repeats, so the caller must
    /// not rely on them afterwards.
    /// </summary>
    private void ComposeThreeCards(List<ObjectInfoData> items, List<int> commons, List<int> rares, List<int> epics)
    {
        int c = commons.Count, r = rares.Count, e = epics.Count;
        if (c >= 1 && r >= 1 && e >= 1)
        {
            // One card of each rarity, in rising order; a newly opened epic is taken ahead of a
            // random one.
            int first = commons[Random.Range(0, commons.Count)];
            int second = rares[Random.Range(0, rares.Count)];
            int third = FirstNewOrRandom(items, epics);
            ChangeItemText(first, second, third);
        }
        else if (c >= 1 && r >= 1 && e == 0)
        {
            // Two commons around one rare. The first common is removed before the second is drawn:
            // from commons 0 and 2, picking 0 leaves 2 for the third card.
            int pick = Random.Range(0, commons.Count);
            int first = commons[pick];
            commons.RemoveAt(pick);
            // A single common leaves no second one to draw: the third card repeats it.
            int third = commons.Count > 0 ? commons[Random.Range(0, commons.Count)] : first;
            int second = FirstNewOrRandom(items, rares);
            ChangeItemText(first, second, third);
        }
        else if (c >= 1 && r == 0 && e == 0)
        {
            // Commons alone: new ones come first, latest in the table on card 1, and random draws
            // fill the rest. With commons 0 to 3 and 3 new, card 1 shows 3 and the others are
            // drawn from 0, 1 and 2.
            var newOnes = new List<int>();
            foreach (int i in commons)
                if (items[i].isfirstOpened && newOnes.Count < 3) newOnes.Add(i);
            var cards = new List<int>();
            for (int k = newOnes.Count - 1; k >= 0; k--)
            {
                cards.Add(newOnes[k]);
                // Remove takes out the value, not the position, unlike RemoveAt in the draw below.
                commons.Remove(newOnes[k]);
            }
            while (cards.Count < 3 && commons.Count > 0)
            {
                int pick = Random.Range(0, commons.Count);
                cards.Add(commons[pick]);
                commons.RemoveAt(pick);
            }
            // Fewer than three distinct commons: the last card drawn repeats.
            while (cards.Count < 3) cards.Add(cards[^1]);
            ChangeItemText(cards[0], cards[1], cards[2]);
        }
    }

    /// <summary>
    /// Returns the first newly opened kind in the pool without touching Random, and draws one
    /// otherwise. The pool must not be empty; the callers test its count first.
    /// </summary>
    private int FirstNewOrRandom(List<ObjectInfoData> items, List<int> pool)
    {
        foreach (int i in pool) if (items[i].isfirstOpened) return i;
        return pool[Random.Range(0, pool.Count)];
    }

    /// <summary>
    /// Resets the marks in the entries themselves, so whatever reads the same table sees the kinds
    /// as no longer new.
    /// </summary>
    private static void ClearFirstOpened(List<ObjectInfoData> items)
    {
        foreach (var e in items) e.isfirstOpened = false;
    }

    /// <summary>
    /// Fills the three-card layout from three table positions without showing it. Once
    /// justOneChangeText is set it does nothing, and the cards keep their set and their stored
    /// indices.
    /// </summary>
    public void ChangeItemText(int first, int second, int third)
    {
        if (justOneChangeText) return;
        var v = itemSelectPanelVariables;
        var items = Database.Instance.GetObjectData().items;
        int itemCount = Database.Instance.GetCarData().itemCount;
        FillCard(items[first], v.common1ItemText, v.common1TypeText, v.common1RiskText, v.common1RevenueText, v.common1ItemImage, v.common1ItemBG, 1, itemCount);
        FillCard(items[second], v.common2ItemText, v.common2TypeText, v.common2RiskText, v.common2RevenueText, v.common2ItemImage, v.common2ItemBG, 2, itemCount);
        FillCard(items[third], v.common3ItemText, v.common3TypeText, v.common3RiskText, v.common3RevenueText, v.common3ItemImage, v.common3ItemBG, 3, itemCount);
    }

    /// <summary>Writes one card with an item table entry and remembers the entry behind the card.</summary>
    private void FillCard(ObjectInfoData e, TextLabel name, TextLabel type, TextLabel risk, TextLabel revenue, Image picture, Image background, int card, int itemCount)
    {
        var v = itemSelectPanelVariables;
        SetText(name, e.name);
        SetText(type, "");
        SetText(risk, e.difficultyLevel.ToString());
        if (risk != null) risk.Color = RiskColor(e.difficultyLevel);
        SetText(revenue, RevenueText(e, itemCount));
        // An index without a picture leaves the old sprite in place, while the texts are still
        // replaced.
        if (picture != null && e.index >= 0 && e.index < v.itemImages.Count) picture.Sprite = v.itemImages[e.index];
        if (background != null) SetItemBackground(e.itemType, background);
        // ChooseItem and WriteRevenueLabels find the item through this index, so it must be
        // written along with the texts; any card number other than 1 or 2 lands in the third slot.
        if (card == 1) v.itemIndex1 = e.index;
        else if (card == 2) v.itemIndex2 = e.index;
        else v.itemIndex3 = e.index;
    }

    /// <summary>The risk class in the colour a player reads it by: green for easy, amber for medium, red for hard (all dark enough for the light card).</summary>
    public static Color RiskColor(difficultyLevel level) => level switch
    {
        difficultyLevel.EASY => Color.FromBytes(30, 130, 60),
        difficultyLevel.MEDIUM => Color.FromBytes(176, 100, 0),
        _ => Color.FromBytes(196, 44, 36),
    };

    /// <summary>
    /// A type outside the three cases leaves the current background.
    /// </summary>
    public void SetItemBackground(portableItemType portableItemType, Image targetImage)
    {
        var v = itemSelectPanelVariables;
        switch (portableItemType)
        {
            case portableItemType.common: targetImage.Sprite = v.commonItemBackground; break;
            case portableItemType.rare: targetImage.Sprite = v.rareItemBackground; break;
            case portableItemType.epic: targetImage.Sprite = v.epicItemBackground; break;
        }
    }

    /// <summary>
    /// Translates a card number from 1 to 3 into the stored table position and raises
    /// chooseItemIndex with that entry's index: if card 2 was filled from entry 4, items[4].index
    /// is sent. The haptic comes first, so it is raised even when the number or position is then
    /// rejected.
    /// </summary>
    public void ChooseItem(int i)
    {
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);
        var v = itemSelectPanelVariables;
        int position;
        if (i == 1) position = v.itemIndex1;
        else if (i == 2) position = v.itemIndex2;
        else if (i == 3) position = v.itemIndex3;
        else return;
        var items = Database.Instance.GetObjectData().items;
        if (position < 0 || position >= items.Count) return;
        if (EventManager.chooseItemIndex.HasSubscribers) EventManager.chooseItemIndex.Raise(items[position].index);
    }

    public void PauseFountain() => EventManager.fountainPaused.Raise();

    /// <summary>
    /// Lets one card of the two-card layout react at a time: true enables card 1 and locks card 2,
    /// false the reverse. The hint's first two children follow the same switch and are left alone
    /// unless both exist.
    /// </summary>
    public void SwitchTheItemButtons(bool @switch)
    {
        var v = itemSelectPanelVariables;
        SetTriggerEnabled(v.intro1ItemBG, @switch);
        SetTriggerEnabled(v.intro2ItemBG, !@switch);
        // The card that does not react looks it; the hint beside it says why.
        v.intro1Lock?.SetActive(!@switch);
        v.intro2Lock?.SetActive(@switch);
        var hint = panels.fountainTwoTutorial;
        if (hint != null && hint.Transform.ChildCount > 1)
        {
            hint.Transform.GetChild(0).GameObject.SetActive(@switch);
            hint.Transform.GetChild(1).GameObject.SetActive(!@switch);
        }
        // Settles card 1 whichever way the switch goes, so a press under way at this moment does
        // not leave it enlarged.
        if (v.intro1ItemBG != null) ButtonEffectEnd(v.intro1ItemBG.GameObject);
    }

    /// <summary>
    /// Switches the pointer events alone, so the card stays visible; a missing image or trigger is
    /// passed over.
    /// </summary>
    private static void SetTriggerEnabled(Image? background, bool enabled)
    {
        var trigger = background?.GetComponent<PointerEvents>();
        if (trigger != null) trigger.Enabled = enabled;
    }

    /// <summary>The card pictures' tween target stays at its laid-out scale between presses.</summary>
    internal static readonly Vector3 CardRestScale = new(1.35f);
}
