/*
 * Checks that callbacks subscribed to numbered stages run in order, once, and ahead of the first
 * update. Tests subscribe directly or through StageRegistrant components, step one frame and
 * compare the shared calls list with the expected sequence. An Initializer is created on request,
 * runs its stages during the step and then destroys its object, so a later request gets a new one.
 * Several tests subscribe from inside a running callback, where the outcome depends on whether
 * that stage is still pending.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Core;

public sealed class InitializerTests : GameplayFixture
{
    private readonly List<string> calls = new();

    [Fact]
    public void Stages_run_in_ascending_order_and_within_a_stage_in_subscription_order_before_the_first_update()
    {
        // Subscriptions arrive as a:4, a:1, b:5, b:4, c:3. Sorting by stage moves a:1 and c:3 to
        // the front, and in stage 4 a stays ahead of b because it was created first.
        LoadScene("Stages", (_, _) =>
        {
            AddRegistrant("a", 4, 1);
            AddRegistrant("b", 5, 4);
            AddRegistrant("c", 3);
            Create<UpdateProbe>("probe", p => p.Calls = calls);
        });

        Assert.Empty(calls);
        Step();

        Assert.Equal(new[] { "a:1", "c:3", "a:4", "b:4", "b:5", "update" }, calls);
    }

    [Fact]
    public void Subscribing_reports_whether_a_new_stage_was_made()
    {
        var initializer = Initializer.Instance;

        Assert.True(initializer.SubscribeToStage(() => calls.Add("first"), 2));
        Assert.False(initializer.SubscribeToStage(() => calls.Add("second"), 2));
        Assert.True(initializer.SubscribeToStage(() => calls.Add("third"), 1));
        // Three subscriptions make two entries, since both callbacks for stage 2 share one.
        Assert.Equal(2, initializer.stagedMethods.Count);

        Step();
        Assert.Equal(new[] { "third", "first", "second" }, calls);
    }

    [Fact]
    public void After_its_pass_the_initializer_destroys_its_object_and_the_next_request_gets_a_new_one()
    {
        var first = Initializer.Instance;
        Assert.Equal("----- Initializer -----", first.Name);

        Step();

        Assert.False(first.IsAlive);
        Assert.False(Initializer.IsInitialized);
        var second = Initializer.Instance;
        Assert.NotSame(first, second);
        second.SubscribeToStage(() => calls.Add("late"), 1);
        // A reference kept from before the pass still works: the callback joins the current
        // initializer's stage 1, behind "late", and is not dropped with the destroyed object.
        first.SubscribeToStage(() => calls.Add("through the old one"), 1);
        Step();
        Assert.Equal(new[] { "late", "through the old one" }, calls);
    }

    [Fact]
    public void A_registration_into_a_pending_stage_during_the_pass_joins_that_stage()
    {
        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(() =>
        {
            calls.Add("1");
            // Stage 4 is still waiting while stage 1 runs, so no new stage is made (false) and the
            // callback queues behind the existing "4".
            Assert.False(Initializer.Instance.SubscribeToStage(() => calls.Add("4 late"), 4));
        }, 1);
        initializer.SubscribeToStage(() => calls.Add("4"), 4);
        initializer.SubscribeToStage(() => calls.Add("5"), 5);

        Step();

        Assert.Equal(new[] { "1", "4", "4 late", "5" }, calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_new_stage_number_registered_during_the_pass_runs_in_a_follow_up_pass_before_the_first_update()
    {
        Create<UpdateProbe>("probe", p => p.Calls = calls);
        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(() =>
        {
            calls.Add("1");
            // The running pass holds stages 1 and 7 and does not take in new numbers. Stages 4 and
            // 0 are collected for a second pass, which is sorted again, so 0 runs before 4 but
            // both come after 7. The repeated 4 returns false because the follow-up already has
            // that stage.
            Assert.True(Initializer.Instance.SubscribeToStage(() => calls.Add("4 new"), 4));
            Assert.False(Initializer.Instance.SubscribeToStage(() => calls.Add("4 new again"), 4));
            Assert.True(Initializer.Instance.SubscribeToStage(() => calls.Add("0 new"), 0));
        }, 1);
        initializer.SubscribeToStage(() => calls.Add("7"), 7);

        Step();

        Assert.Equal(new[] { "1", "7", "0 new", "4 new", "4 new again", "update" }, calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_registration_into_a_stage_that_already_ran_is_not_lost()
    {
        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(() => calls.Add("1"), 1);
        initializer.SubscribeToStage(() =>
        {
            calls.Add("2");
            // Stage 1 is finished and stage 2 is the one running, so both callbacks wait for the
            // follow-up pass.
            Initializer.Instance.SubscribeToStage(() => calls.Add("1 again"), 1);
            Initializer.Instance.SubscribeToStage(() => calls.Add("2 again"), 2);
        }, 2);

        Step();

        Assert.Equal(new[] { "1", "2", "1 again", "2 again" }, calls);
    }

    [Fact]
    public void A_registration_later_in_the_same_frame_gets_a_fresh_initializer_whose_pass_runs_that_frame()
    {
        Initializer.Instance.SubscribeToStage(() => calls.Add("scene"), 1);
        Create<UpdateProbe>("probe", p =>
        {
            p.Calls = calls;
            // OnStart runs after the scene's pass has ended and its initializer is gone. The
            // request made here creates another one, whose pass still has to fit in before this
            // frame's update.
            p.OnFirstStart = () => Initializer.Instance.SubscribeToStage(() => calls.Add("pooled"), 4);
        });

        Step();

        Assert.Equal(new[] { "scene", "pooled", "update" }, calls);
        Assert.Equal(0, Runtime.FindObjectsOfType<Initializer>().Count(i => i.IsAlive));
    }

    [Fact]
    public void Staged_methods_sort_by_stage_and_after_an_absent_one()
    {
        var two = new StagedMethod(null, 2);
        var five = new StagedMethod(() => { }, 5);

        Assert.True(two.CompareTo(five) < 0);
        Assert.True(five.CompareTo(two) > 0);
        Assert.Equal(0, five.CompareTo(five));
        // A present item sorts after null, as the IComparable convention asks.
        Assert.True(two.CompareTo(null) > 0);
        Assert.Null(two.OnStageCall);
        // Executing a stage without a callback must do nothing; a throw here would fail the test.
        two.Execute();
    }

    private void AddRegistrant(string name, params int[] stages)
    {
        // The fields have to be set in this callback, because OnCreate reads Stages; set any
        // later, the loop would find the empty default array and subscribe nothing.
        Create<StageRegistrant>(name, r =>
        {
            r.Stages = stages;
            r.Calls = calls;
        });
    }

    private sealed class StageRegistrant : Component
    {
        public int[] Stages = Array.Empty<int>();

        [NotAuthored]
        public List<string>? Calls;

        protected override void OnCreate()
        {
            foreach (var stage in Stages)
            {
                var s = stage;
                // The callback runs long after this loop, so it keeps its own stage number in s,
                // while Name and Calls are read when the stage runs.
                Initializer.Instance.SubscribeToStage(() => Calls!.Add(Name + ":" + s), s);
            }
        }
    }

    private sealed class UpdateProbe : Component
    {
        [NotAuthored]
        public List<string>? Calls;

        [NotAuthored]
        public Action? OnFirstStart;

        /// <summary>
        /// Limits the record to the first update, so tests can compare the list exactly however
        /// many frames they step.
        /// </summary>
        private bool updated;

        protected override void OnStart() => OnFirstStart?.Invoke();

        protected override void OnUpdate()
        {
            if (!updated)
            {
                updated = true;
                Calls!.Add("update");
            }
        }
    }
}
