/*
 * Drives the player tracker and the random-enemy tracker frame by frame and checks what they
 * publish about their target. A tracker measures during Step, so a test moves or removes the
 * target, steps, and then reads the result. Losing the target returns the distance to positive
 * infinity and the vectors to zero, which keeps range checks from passing by accident. TrackingKit
 * supplies the ship, and enemies that count as in play.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Corvane.Trackers;

public sealed class TrackerTests : GameplayFixture
{
    [Fact]
    public void Player_tracker_measures_the_ship_every_frame()
    {
        var ship = TrackingKit.LevelWithShip(this, new Vector2(3f, 4f));
        var tracker = Create<TrackerPlayer>("Missile");
        // Z must be ignored: the flat distance to (3, 4) is 5, whereas counting this depth would
        // give about 7.07.
        tracker.Transform.Position = new Vector3(0f, 0f, -5f);

        Step();

        Assert.True(tracker.IsTargetFound);
        Assert.Same(ship.Transform, tracker.TargetTransform);
        Assert.Equal(new Vector2(3f, 4f), tracker.TargetPosition);
        Assert.Equal(new Vector2(3f, 4f), tracker.VectorToTarget);
        Assert.Equal(5f, tracker.DistanceToTarget, 5);
        Vectors.Near(new Vector2(0.6f, 0.8f), tracker.DirectionToTarget);

        ship.Transform.Position = new Vector3(0f, -2f, 0f);
        Step();
        Assert.Equal(2f, tracker.DistanceToTarget, 5);
    }

    [Fact]
    public void Without_a_level_there_is_no_target_and_nothing_is_measured()
    {
        var tracker = Create<TrackerPlayer>("Missile");

        Step(3);

        Assert.False(tracker.IsTargetFound);
        Assert.Null(tracker.TargetTransform);
        Assert.Equal(float.PositiveInfinity, tracker.DistanceToTarget);
        Assert.Equal(Vector2.Zero, tracker.DirectionToTarget);
    }

    [Fact]
    public void Losing_the_ship_resets_the_measurements()
    {
        var ship = TrackingKit.LevelWithShip(this, new Vector2(1f, 0f));
        var tracker = Create<TrackerPlayer>("Missile");
        Step();
        Assert.Equal(1f, tracker.DistanceToTarget, 5);

        // Eliminating the ship takes effect in the tracker on the next step, when it finds its
        // target gone.
        ship.Eliminate();
        Step();

        Assert.False(tracker.IsTargetFound);
        Assert.Equal(float.PositiveInfinity, tracker.DistanceToTarget);
        Assert.Equal(Vector2.Zero, tracker.VectorToTarget);
    }

    [Fact]
    public void Reaching_the_target_is_raised_once_per_arrival_and_again_after_reuse()
    {
        // Offsets of 0.05 and 0.1 count as arrived and 2 does not. Three frames in range raise one
        // event; the tracker must leave and come back to raise another.
        var ship = TrackingKit.LevelWithShip(this, new Vector2(0.05f, 0f));
        var tracker = Create<TrackerPlayer>("Missile");
        var reached = 0;
        tracker.OnReachingTarget += args =>
        {
            Assert.Null(args);
            reached++;
        };

        Step(3);
        Assert.Equal(1, reached);
        Assert.True(tracker.IsWithinTargetThreshold);

        ship.Transform.Position = new Vector3(2f, 0f, 0f);
        Step();
        ship.Transform.Position = new Vector3(0.1f, 0f, 0f);
        Step();
        Assert.Equal(2, reached);

        // Deactivating clears the arrival and the distance at once, without a frame. A reused
        // tracker that is still in range therefore reports reaching its target again.
        tracker.SceneObject.SetActive(false);
        Assert.False(tracker.IsWithinTargetThreshold);
        Assert.Equal(float.PositiveInfinity, tracker.DistanceToTarget);
        tracker.SceneObject.SetActive(true);
        Step();
        Assert.Equal(3, reached);
    }

    [Fact]
    public void Random_enemy_tracker_keeps_its_pick_until_that_enemy_leaves_play()
    {
        var a = TrackingKit.EnemyInPlay(this, "A", new Vector2(-3f, 0f));
        var b = TrackingKit.EnemyInPlay(this, "B", new Vector2(3f, 0f));
        var tracker = Create<TrackerRandomEnemy>("Missile");

        Step();
        Assert.True(tracker.IsTargetFound);
        // The pick is random, so the test works out which enemy was taken. Both stand 3 units
        // away, which keeps the final distance check valid either way.
        var first = tracker.TargetTransform == a.Transform ? a : b;
        var other = first == a ? b : a;
        // Choosing anew every frame would survive 20 repeats about once in a million runs, so this
        // loop exposes a pick that is not held.
        for (var i = 0; i < 20; i++)
        {
            Step();
            Assert.Same(first.Transform, tracker.TargetTransform);
        }

        first.SceneObject.SetActive(false);
        Step();

        Assert.Same(other.Transform, tracker.TargetTransform);
        Assert.Equal(3f, tracker.DistanceToTarget, 5);
    }

    [Fact]
    public void Random_enemy_tracker_drops_an_invincible_target_and_ignores_invincible_candidates()
    {
        var enemy = TrackingKit.EnemyInPlay(this, "A", new Vector2(0f, 2f));
        var tracker = Create<TrackerRandomEnemy>("Missile");
        Step();
        Assert.Same(enemy.Transform, tracker.TargetTransform);

        enemy.IsInvincibleTrigger2 = true;
        // The extra frames show that the dropped enemy, the sole candidate, is not picked again
        // while it stays invincible.
        Step(3);
        Assert.False(tracker.IsTargetFound);
        Assert.Null(tracker.TargetTransform);

        enemy.IsInvincibleTrigger2 = false;
        Step();
        Assert.True(tracker.IsTargetFound);
    }

    [Fact]
    public void Random_enemy_tracker_without_enemies_in_play_keeps_looking()
    {
        var tracker = Create<TrackerRandomEnemy>("Missile");
        Step(3);
        Assert.False(tracker.IsTargetFound);

        // The search must go on after empty frames: an enemy that appears late is taken on the
        // very next step, and the empty frames log no errors.
        var enemy = TrackingKit.EnemyInPlay(this, "Late", new Vector2(1f, 0f));
        Step();

        Assert.Same(enemy.Transform, tracker.TargetTransform);
        Assert.Empty(Errors);
    }
}
