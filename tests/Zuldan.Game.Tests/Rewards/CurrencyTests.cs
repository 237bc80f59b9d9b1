/*
 * Checks how coins move: credits and debits through CurrencyController, labels that show the
 * balance, and pooled pieces that fly to a label and pay on landing. StartRun opens a record with
 * 300 coins, and tests compare the live record with the one read back from disk, because a change
 * has to be saved and not just held in memory. In the flight tests a piece is taken from the pool,
 * flies to the coin mask of a balance label, credits one coin and goes inactive for reuse. Coins
 * owed for pieces that have not landed are kept in LevelPrizeLedger.
 */
using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Rewards;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Rewards;

public class CurrencyTests : PlayerStateTest
{
    [Fact]
    public void A_change_is_on_disk_before_the_handlers_hear_of_it_and_they_run_in_order()
    {
        var g = StartRun();
        var heard = new List<string>();
        // Reads the file and not the live record, so a handler called before the save would report
        // 300 here instead of 325.
        CurrencyController.onBalanceChanged += () => heard.Add("first:" + GameDataFile.Read(RecordPath)!.coins);
        CurrencyController.onBalanceChanged += () => heard.Add("second:" + g.coins);
        CurrencyController.onBallanceIncreased += v => heard.Add("amount:" + v);

        CurrencyController.CurrencyCoinManageIncrease(25);
        Assert.True(CurrencyController.CurrencyCoinManageDecrease(50));

        // 300 + 25 = 325, then 325 - 50 = 275. The amount handler runs after both balance handlers
        // and also hears of the debit, as the positive size 50.
        Assert.Equal(["first:325", "second:325", "amount:25", "first:275", "second:275", "amount:50"], heard);
        Assert.Equal(275, GameBackUpDataController.GetCoins());
    }

    /// <summary>
    /// A price equal to the balance is affordable and leaves 0; one coin more is refused. CanAfford
    /// has to agree with the debit in each row.
    /// </summary>
    [Theory]
    [InlineData(300, 301, false, 300)]
    [InlineData(300, 300, true, 0)]
    [InlineData(0, 1, false, 0)]
    [InlineData(120, 50, true, 70)]
    public void A_debit_larger_than_the_balance_is_refused_and_changes_nothing(int balance, int price, bool paid, int after)
    {
        var g = StartRun();
        g.coins = balance;
        // Saved first so that the file holds the starting balance, which a refused debit must
        // leave as it is.
        g.Save();
        var told = 0;
        CurrencyController.onBalanceChanged += () => told++;
        Assert.Equal(paid, CurrencyController.CanAfford(price));

        Assert.Equal(paid, CurrencyController.CurrencyCoinManageDecrease(price));

        Assert.Equal(after, g.coins);
        Assert.Equal(after, GameDataFile.Read(RecordPath)!.coins);
        Assert.Equal(paid ? 1 : 0, told);
    }

    [Fact]
    public void A_label_shows_the_balance_and_follows_it_while_it_lives()
    {
        var g = StartRun();
        CurrencyBallance? label = null;
        CurrencyBallance_WordStack? stackLabel = null;
        LoadScene((s, canvas) =>
        {
            label = CurrencyBallance.Create(canvas, new Vector2(300, 850));
            stackLabel = CurrencyBallance_WordStack.Create(canvas, new Vector2(-300, 850), maskCoin: false);
        });
        Host.Frame();
        string Shown(Component c) => c.Owner.GetComponent<Label>()!.Text;
        Assert.Equal("300", Shown(label!));
        Assert.Equal("300", Shown(stackLabel!));

        CurrencyController.CurrencyCoinManageIncrease(1000);
        Assert.Equal("1300", Shown(label!));   // no grouping
        Assert.Equal("1300", Shown(stackLabel!));

        // Hidden and shown again several times: it refreshes each time and still follows later changes once.
        var pill = label!.Owner.Parent!;
        for (var i = 0; i < 3; i++)
        {
            pill.SetActive(false);
            // Set on the record while the label is hidden, not through CurrencyController, so the
            // new text must come from showing the label again.
            g.coins = 7 + i;
            pill.SetActive(true);
            Assert.Equal((7 + i).ToString(), Shown(label));
        }
        // The loop ended at 7 + 2 = 9 coins, so this debit brings the balance to 0.
        CurrencyController.CurrencyCoinManageDecrease(9);
        Assert.Equal("0", Shown(label));

        SceneManager.DestroyImmediate(pill);
        CurrencyController.CurrencyCoinManageIncrease(5);   // a destroyed label is no longer called
        Assert.Equal("0", Shown(label));
        // The surviving label did follow the credit, so the event was raised and the destroyed
        // label's unchanged text means it was not called.
        Assert.Equal("5", Shown(stackLabel!));
    }

    /// <summary>
    /// The balance label is created first because it brings the "MaskCoin" object that pieces fly
    /// to. The pool fills only once a frame has run, so it is stepped before being returned.
    /// </summary>
    private RubyFlyPooler Pool(int amount, out SceneObject target)
    {
        RubyFlyPooler? pool = null;
        SceneObject? mask = null;
        LoadScene((s, canvas) =>
        {
            CurrencyBallance.Create(canvas, new Vector2(300, 850));
            mask = canvas.Find("MaskCoin");
            pool = RubyFlyPooler.Create(canvas, amount);
        });
        Host.Frame();
        target = mask!;
        return pool!;
    }

    [Fact]
    public void The_pool_fills_after_the_first_frame_and_grows_only_when_every_piece_is_in_flight()
    {
        StartRun();
        var pool = Pool(3, out _);
        Assert.Same(pool, RubyFlyPooler.instance);
        Assert.Equal(3, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, o => Assert.False(o.ActiveSelf));

        var taken = new HashSet<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var piece = pool.GetPooledObject();
            Assert.True(taken.Add(piece));
            // Being active is what marks a piece as taken. GetPooledObject returns it inactive, so
            // without this line the next call could hand out the same piece.
            piece.SetActive(true);
        }
        Assert.Equal(3, pool.pooledObjects.Count);
        var extra = pool.GetPooledObject();
        Assert.DoesNotContain(extra, taken);
        Assert.Equal(4, pool.pooledObjects.Count);
        Assert.False(extra.ActiveSelf);
        extra.SetActive(true);

        // A freed piece is handed out again rather than a new one made.
        var back = taken.First();
        back.GetComponent<RubyFly>()!.DestroyThis();
        Assert.Same(back, pool.GetPooledObject());
        Assert.Equal(4, pool.pooledObjects.Count);
    }

    [Fact]
    public void Each_piece_credits_one_coin_when_it_lands_and_pieces_still_flying_credit_nothing()
    {
        var g = StartRun();
        // The debt is recorded before any piece flies, and each landing pays off one coin of it.
        LevelPrizeLedger.Owe(4);
        var pool = Pool(5, out var mask);
        var from = new Vector2(0, -400);
        var flights = new List<RubyFly>();
        for (var i = 0; i < 4; i++)
        {
            var piece = pool.GetPooledObject().GetComponent<RubyFly>()!;
            // The flights last 0.5, 1.0, 1.5 and 2.0 seconds, so after 1.1 seconds two have
            // landed: 300 + 2 = 302, with two coins still owed.
            piece.Fly([from, new Vector2(200, 200), mask.position], 0.5f + i * 0.5f);
            flights.Add(piece);
        }
        Host.RunSeconds(1.1f);
        Assert.Equal(302, g.coins);   // two have landed
        Assert.Equal(302, GameDataFile.Read(RecordPath)!.coins);
        Assert.Equal(2, flights.Count(f => !f.Owner.ActiveSelf));

        LoadScene();   // leaving the scene drops the two still in the air
        Host.RunSeconds(2f);
        Assert.Equal(302, g.coins);
        // The two that never landed are still owed, on disk, and the next start pays them.
        Assert.Equal(2, LevelPrizeLedger.Owed);
        Assert.Equal(304, StartRun().coins);
        Assert.Equal(0, LevelPrizeLedger.Owed);
    }

    [Fact]
    public void The_collect_sparkle_plays_with_its_children()
    {
        RubyManager? manager = null;
        LoadScene((s, canvas) => manager = RubyManager.Create(canvas, Vector2.Zero));
        // Placed under the collect particle, so it plays only if playing the parent reaches its
        // children; a count of one also rules out playing it twice.
        var child = Burst.Create(manager!.collectParticle!.Owner, "Inner", Vector2.Zero, Zuldan.Game.Ui.Theme.Rose);
        manager.PlayCollectParticle();
        Assert.Equal(1, manager.collectParticle.playCount);
        Assert.Equal(1, child.playCount);
    }
}
