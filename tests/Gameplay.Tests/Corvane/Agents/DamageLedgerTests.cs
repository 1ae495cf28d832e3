/*
 * Checks that the ledger books real losses under the innermost open source, keeps damage dealt to
 * enemies apart from damage taken by the player, and starts afresh after Clear.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public sealed class DamageLedgerTests : GameplayFixture
{
    [Fact]
    public void Damage_is_booked_under_its_source_as_what_the_vitals_really_lost_and_adds_up_to_the_total()
    {
        var enemy = Create("Drone", ProjectLayers.Enemies).AddComponent<Enemy>(e =>
        {
            e.health = 100f;
            e.shield = 20f;
        });
        var ship = Create("Player", ProjectLayers.Player).AddComponent<Player>(p => p.health = 50f);
        Step();

        using (DamageLedger.From("PlayerBolt"))
        {
            enemy.TakeHit(15f);
            enemy.TakeHit(15f);
        }

        using (DamageLedger.From("Bomb"))
        {
            enemy.TakeHit(60f);

            // A source inside a source, then back to the outer one.
            using (DamageLedger.From("WatchTower"))
            {
                enemy.TakeHit(5f);
            }

            // More than is left: only what the enemy still had counts.
            enemy.TakeHit(500f);
        }

        // The enemy had 100 health and 20 shield. Hits of 30, 60 and 5 left 25, so the 500 counted
        // as 25 and Bomb totals 85. Nothing remains for this hit to book.
        enemy.TakeHit(7f);
        using (DamageLedger.From("EnemyOrb"))
        {
            ship.TakeHit(12f);
        }

        var ledger = DamageLedger.Current;
        // Sources appear in the order of their first booking, so Bomb precedes the WatchTower
        // nested inside it.
        Assert.Equal(new[] { ("PlayerBolt", 30.0), ("Bomb", 85.0), ("WatchTower", 5.0) }, ledger.Dealt);
        Assert.Equal(120.0, ledger.TotalDealt);
        Assert.Equal(ledger.TotalDealt, ledger.Dealt.Sum(d => d.Amount));
        Assert.Equal(new[] { ("EnemyOrb", 12.0) }, ledger.Taken);

        // Clear empties both sides, as EnemyOrb is gone afterwards.
        ledger.Clear();
        using (DamageLedger.From("Collision"))
        {
            ship.TakeHit(3f);
        }

        Assert.Empty(ledger.Dealt);
        Assert.Equal(new[] { ("Collision", 3.0) }, ledger.Taken);
    }
}
