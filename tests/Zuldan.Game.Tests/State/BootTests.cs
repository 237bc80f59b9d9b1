/*
 * Boots the game on a temporary folder and checks that the player record, the tunable values and
 * the sound switches are wired up, also when it boots twice in one process. Booting changes
 * statics, so Dispose puts them back for later tests.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Storage;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.State;

public class BootTests : PlayerStateTest
{
    /// <summary>
    /// Taken when the test object is built, before Boot replaces the source.
    /// </summary>
    private readonly IContentSource previousContent = GameContent.Source;

    [Fact]
    public void Boot_keeps_one_record_for_the_run_repairs_the_tunables_and_reads_the_sound_settings()
    {
        var dir = Path.Combine(Folder.Path, "boot");
        // Cleared so that the folder can only come from the options given to Boot.
        GameDataController.dataDir = null;
        GameApp.Boot(new GameAppOptions { dataDir = dir, content = new FolderContentSource(Folder.Path) });
        Host.Frame();

        var g = GameDataController.instance!;
        Assert.True(g.Owner.IsPersistent);
        Assert.Equal(300, g.coins);
        Assert.True(File.Exists(Path.Combine(dir, GameDataController.FILE_NAME)));
        Assert.Equal(1, CurrencyHandler.GetExtraWordStep());

        Assert.True(Sound.IsEnabled());
        Assert.True(Music.IsEnabled());
        // Written after the boot, so the switches must read the preference at each call and not
        // once at start.
        PrefStore.SetBool("sound_enabled", false);
        Assert.False(Sound.IsEnabled());
        Assert.True(Music.IsEnabled());

        // A second boot in the same process (a test, a host restart) gets a controller of its own.
        GameApp.Boot(new GameAppOptions { dataDir = dir, content = new FolderContentSource(Folder.Path) });
        Assert.NotSame(g, GameDataController.instance);
        Assert.Equal(300, GameDataController.instance!.coins);
    }

    public override void Dispose()
    {
        Sound.IsEnabled = static () => true;
        Music.IsEnabled = static () => true;
        GameContent.Source = previousContent;
        base.Dispose();
    }
}
