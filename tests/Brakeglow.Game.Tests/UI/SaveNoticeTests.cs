using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.UI;

/// <summary>A full disk is told to the player once, on screen, and the game goes on.</summary>
public class SaveNoticeTests
{
    private static bool BannerShows(GameWorld world) =>
        world.Runtime.FindObjectsOfType<SaveNotice>().Any(n => n.Transform.GetChild(0).GameObject.ActiveSelf);

    [Fact]
    public void SavesThatFail_ShowTheBannerForAFewSeconds_OnceARun_AndTheGamePlaysOn()
    {
        using var world = GameWorld.InMemory().Load(GameScenes.OpeningSceneName);
        world.Advance(2.1f);
        Assert.Equal("Level 1", world.ActiveScene);
        Assert.False(BannerShows(world));

        world.Memory.FailWrites = true;
        Database.Instance.SaveData();
        world.Frames(2);
        Assert.True(BannerShows(world));
        var text = world.Runtime.FindObjectsOfType<SaveNotice>().Single().Transform.GetChild(0).GetChild(0).GameObject.GetComponent<TextLabel>()!;
        Assert.Equal(SaveNotice.Text, text.Text);

        world.Advance(SaveNotice.ShowSeconds + 0.5f);
        Assert.False(BannerShows(world));
        // The next level's canvas does not tell it again, while the disk is still full.
        EventManager.winGame.Raise();
        world.Frames(3);
        Assert.Equal("Level 2", world.ActiveScene);
        Assert.False(BannerShows(world));

        world.Memory.FailWrites = false;
        world.Advance(6f);
        Assert.Equal(2, world.SavedData().gameplayData.levelValue);
        Assert.Contains("Progress is saved again", world.Warnings);
    }
}
