using Corvane;

namespace Shardfall.Gameplay.Tests.Args;

public sealed class EventArgsTests
{
    [Fact]
    public void Vitals_snapshot_carries_current_and_full_values_but_not_the_maxima()
    {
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
            handlers += b => seen.Add(("late", b));
        };

        var record = new ScoreArgs(5);
        handlers?.Invoke(record);

        Assert.Equal(new[] { "first", "second" }, seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Same(record, s.Item2));
    }
}
