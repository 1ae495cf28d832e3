/*
 * Pins the rules of the event records: what a vitals snapshot copies, how a raise treats its
 * handler list, and how records of enumerated values are shared. Nothing here needs a running
 * scene; each test builds its records directly and reads them back.
 */
using Corvane;

namespace Shardfall.Gameplay.Tests.Args;

public sealed class EventArgsTests
{
    [Fact]
    public void Vitals_snapshot_carries_current_and_full_values_but_not_the_maxima()
    {
        // The maxima, 200 and 80, differ from all four expected numbers, so a snapshot that took a
        // maximum for a full value would fail.
        var vitals = new Vitals { MaxHealth = 200f, MaxShield = 80f };
        vitals.FullHealth = 100f;
        vitals.FullShield = 50f;
        vitals.Health = 70f;
        vitals.Shield = 20f;

        var args = new VitalsBarChangeArgs(vitals);

        Assert.Equal((70f, 100f, 20f, 50f), (args.CurrentHealthBar, args.CurrentFullHealthBar, args.CurrentShieldhBar, args.CurrentFullShieldBar));
    }

    [Fact]
    public void Every_handler_receives_the_same_record_in_attachment_order_and_a_handler_attached_during_a_raise_waits()
    {
        var seen = new List<(string, global::Corvane.EventArgs?)>();
        CoreDelegate? handlers = null;
        handlers += a => seen.Add(("first", a));
        handlers += a =>
        {
            seen.Add(("second", a));
            // Adding to a delegate builds a new invocation list, so the raise already running
            // keeps its two handlers.
            handlers += b => seen.Add(("late", b));
        };

        var record = new ScoreArgs(5);
        handlers?.Invoke(record);

        Assert.Equal(new[] { "first", "second" }, seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Same(record, s.Item2));
    }

    [Fact]
    public void Records_of_an_enumerated_value_are_shared_per_member_and_keep_their_value()
    {
        foreach (var type in Enum.GetValues<PickupType>())
        {
            var first = PickupArgs.For(type);
            Assert.Equal(type, first.PickupType);
            Assert.Same(first, PickupArgs.For(type));
        }

        Assert.NotSame(PickupArgs.For(PickupType.Heal), PickupArgs.For(PickupType.Coin));
        var kept = MoverChangeArgs.For(MoverState.Moving);
        // Asking for a second state after keeping the first record shows that the kept one is not
        // overwritten.
        Assert.Equal(MoverState.NotMoving, MoverChangeArgs.For(MoverState.NotMoving).State);
        Assert.Equal(MoverState.Moving, kept.State);

        // A value outside the enumeration still gets a record carrying it.
        var odd = PickupArgs.For((PickupType)99);
        Assert.Equal((PickupType)99, odd.PickupType);
        Assert.Equal((PickupType)(-1), PickupArgs.For((PickupType)(-1)).PickupType);
    }
}
