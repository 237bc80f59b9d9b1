using Zuldan.Engine.Storage;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Puzzle;

/// <summary>The files on disk after an answer, as a process killed right then would leave them, and after closing.</summary>
public sealed class AnswerSaveTests : PuzzleSceneTest
{
    [Fact]
    public void An_answer_is_in_both_files_when_its_release_returns_and_closing_puts_them_on_the_disk()
    {
        var prefs = new PrefFile(Folder.File(PrefFile.DefaultFileName));
        PrefStore.Use(prefs);
        StartRun();
        CurrencyHandler.Repair();
        MakeFrontier(2);
        Open(2);

        Spell("بزه");

        // Read back from the files, not from memory: everything the answer changed is already there.
        var g = GameDataController.instance!;
        var record = GameDataFile.Read(RecordPath)!;
        Assert.Equal((g.findedNormalWordsNum, g.playerIncurrentLevelScore, g.coins), (record.findedNormalWordsNum, record.playerIncurrentLevelScore, record.coins));
        Assert.True(g.findedNormalWordsNum > 0);
        var reopened = new PrefFile(prefs.FilePath);
        Assert.Equal(prefs.Keys.Order(StringComparer.Ordinal), reopened.Keys.Order(StringComparer.Ordinal));
        foreach (var key in prefs.Keys)
        {
            prefs.TryGet(key, out var inMemory);
            reopened.TryGet(key, out var onDisk);
            Assert.Equal(inMemory, onDisk);
        }
        PrefStore.Use(reopened);
        Assert.Equal(["000", "111", "0000"], Prefs.levelProgress);
        Assert.Equal(g.findedNormalWordsNum, GameBackUpDataController.GetFindedNormalWordsNum());
        PrefStore.Use(prefs);

        // Closing waits for the background flush of both files (and the preference file's flushed copy).
        GameApp.Shutdown();
        Assert.True(prefs.WaitDurable(TimeSpan.Zero));
        Assert.True(GameDataFile.WaitDurable(TimeSpan.Zero));
        Assert.Equal(File.ReadAllBytes(prefs.FilePath), File.ReadAllBytes(prefs.SafePath));
    }
}
